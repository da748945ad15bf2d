/*
 * Gives menus, views and commands the one service client held by AppServices; each read looks it
 * up again and stores nothing, so the result can be null and needs a check.
 */
using Korva.Framework.Contexts;
using Korva.Framework.Menus;
using Korva.Teacher.Services.Core;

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
