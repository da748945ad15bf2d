using Korva.Engine.Tasks;
using Korva.Framework;

namespace Korva.Teacher.Startup;

/// <summary>Wires the app at start: push messaging, then the start chain, which it runs at once.</summary>
public sealed class AppContext : Context
{
    public override void OnRegister()
    {
        if (AppServices.Push is { } push)
            MainThread.Run(push.InitFirebase, "InitFirebase");
        CommandMap!.Bind(AppCMDKey.RunApp).To<RunAppCMD>().To<Fmt.GetFmtListCMD>().SingleRun();
        Dispatcher!.Dispatch(AppCMDKey.RunApp);
    }

    public override void OnRemove() => CommandMap?.UnBind(AppCMDKey.RunApp);
}
