/*
 * Checks that the demo service run by its own command and run inside the app share one default
 * data folder, "demo-service" under the app's persistent data path.
 */
using Korva.Engine;
using Korva.Engine.Storage;
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

public sealed class DemoServiceHostTests
{
    [Fact]
    public void The_demo_service_alone_and_inside_the_app_default_to_one_data_folder()
    {
        var app = new AppPaths(new EngineOptions().AppName);

        Assert.Equal(DemoServiceHost.DataFolder(app), DemoServiceCommand.DefaultDataFolder);
        Assert.Equal(Path.Combine(app.PersistentDataPath, "demo-service"), DemoServiceCommand.DefaultDataFolder);
    }
}
