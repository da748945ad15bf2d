/*
 * Checks MenuPermission.IsAllowed by setting single switches of GlobalSettings. The first test
 * uses chosen cases; the second walks through TabPermission and finds each switch by reflection.
 */
using Korva.Teacher.Screens.MainMenu;
using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Tests.Screens.MainMenu;

public sealed class MenuPermissionTests
{
    /// <summary>
    /// The first two rows swap the switches, so reading the wrong one would fail. None is allowed
    /// with both off, while DISABLE and the undefined values 99 and -1 are refused with both on.
    /// </summary>
    [Theory]
    // Each switch answers for itself alone.
    [InlineData(TabPermission.OgrenciHazirTest, true, false, true)]
    [InlineData(TabPermission.OgrenciHazirTest, false, true, false)]
    [InlineData(TabPermission.OgretmenHazirTest, false, true, true)]
    [InlineData(TabPermission.None, false, false, true)]
    [InlineData(TabPermission.DISABLE, true, true, false)]
    [InlineData((TabPermission)99, true, true, false)]
    [InlineData((TabPermission)(-1), true, true, false)]
    public void A_permission_reads_its_own_switch(TabPermission tab, bool studentReadyTest, bool teacherReadyTest, bool allowed)
    {
        var settings = new GlobalSettings { OgrenciHazirTest = studentReadyTest, OgretmenHazirTest = teacherReadyTest };
        Assert.Equal(allowed, MenuPermission.IsAllowed(tab, settings));
    }

    [Fact]
    public void Every_switch_of_the_table_is_read_and_without_settings_only_none_is_allowed()
    {
        foreach (var tab in Enum.GetValues<TabPermission>())
        {
            if (tab is TabPermission.None or TabPermission.DISABLE)
                continue;
            var settings = new GlobalSettings();
            // GetField looks for a public field with exactly the member's name. A new
            // TabPermission member without such a field makes the test fail here.
            typeof(GlobalSettings).GetField(tab.ToString())!.SetValue(settings, true);
            Assert.True(MenuPermission.IsAllowed(tab, settings), tab.ToString());
            Assert.False(MenuPermission.IsAllowed(tab, new GlobalSettings()), tab.ToString());
            Assert.False(MenuPermission.IsAllowed(tab, null), tab.ToString());
        }
        Assert.True(MenuPermission.IsAllowed(TabPermission.None, null));
    }
}
