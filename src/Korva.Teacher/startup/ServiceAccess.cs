using Korva.Framework;
using Korva.Teacher.Services;

namespace Korva.Teacher.Startup;

/// <summary>The web service client as screens, views and commands reach it.</summary>
public static class ServiceAccess
{
    extension(MenuBase menu)
    {
        public WebServiceManager? ServiceManager => AppServices.ServiceManager;
    }

    extension(View view)
    {
        public WebServiceManager? ServiceManager => AppServices.ServiceManager;
    }

    extension(Command command)
    {
        public WebServiceManager? ServiceManager => AppServices.ServiceManager;
    }
}
