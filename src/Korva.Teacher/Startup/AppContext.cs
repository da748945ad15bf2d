using Korva.Engine.Tasks;
using Korva.Framework.Contexts;
using Korva.Teacher.TemplateStore;

namespace Korva.Teacher.Startup;

/// <summary>Wires the app at start: push messaging, then the start chain (sign-in screen, template refresh), which it runs at once.</summary>
public sealed class AppContext : Context
{
    public override void OnRegister()
    {
        if (AppServices.Push is { } push)
            MainThread.Run(push.InitFirebase, "InitFirebase");
        CommandMap!.Bind(AppCMDKey.RunApp).To<RunAppCMD>().To<GetFmtListCMD>().SingleRun();
        Dispatcher!.Dispatch(AppCMDKey.RunApp);
    }

    public override void OnRemove() => CommandMap?.UnBind(AppCMDKey.RunApp);
}
