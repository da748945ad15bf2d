/*
 * Checks how the app settles which company it serves and what follows from that: server domain,
 * palette and business id. The first tests build AppConfigs in memory and change it between calls,
 * to show that the current values are derived from currentCompanyId and the list each time. The
 * others go through ConfigManager, parsing JSON directly or reading the asset from a TestHost.
 * Where a host is used, it must exist, with its asset written, before Configs is first read.
 */
using Korva.Engine.Rendering;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Tests.Platform;

/// <summary>
/// ConfigManager is static and reads through the running host, so these tests must not overlap with
/// others that set up an app.
/// </summary>
[Collection(EngineAppCollection.Name)]
public class ConfigManagerTests
{
    /// <summary>
    /// Two entries share the Demo id, so a lookup by id has to choose. The Korva entry stands
    /// first, which keeps "first" at index 1 and shows that the choice is by id and not by position
    /// alone.
    /// </summary>
    private static AppConfigs TwoDemoEntries() => new()
    {
        currentCompanyId = CompanyId.Demo,
        companies =
        [
            new Company { name = "Korva", companyId = CompanyId.Korva, companyServiceId = "801", releaseDomain = "https://a/" },
            new Company { name = "first", companyId = CompanyId.Demo, companyServiceId = "804", releaseDomain = "https://b/" },
            new Company { name = "second", companyId = CompanyId.Demo, companyServiceId = "805", releaseDomain = "https://c/" },
        ],
    };

    [Fact]
    public void The_first_entry_of_the_company_in_list_order_is_current()
    {
        var configs = TwoDemoEntries();
        Assert.Equal("first", configs.CurrentCompany!.name);
        Assert.Equal("https://b/", configs.CurrentDomain);
    }

    [Fact]
    public void The_company_is_looked_up_anew_on_every_call()
    {
        var configs = TwoDemoEntries();
        Assert.Equal("first", configs.CurrentCompany!.name);

        configs.currentCompanyId = CompanyId.Korva;
        Assert.Equal("Korva", configs.CurrentCompany!.name);

        // Index 0 was the sole Korva entry. With it gone the company is null, with no fallback to
        // the Demo entries, and CurrentDomain throws an error that names the missing company.
        configs.companies.RemoveAt(0);
        Assert.Null(configs.CurrentCompany);
        var error = Assert.Throws<InvalidOperationException>(() => configs.CurrentDomain);
        Assert.Contains("Korva", error.Message);
    }

    [Fact]
    public void The_palette_follows_the_current_company()
    {
        var configs = TwoDemoEntries();
        configs.themes.palettes.Add(new Palette { name = "zero" });
        configs.themes.palettes.Add(new Palette { name = "one" });
        // Index 1 of the companies is "first", the current one; its palette index of 1 picks
        // "one".
        configs.companies[1].currentPaletteIndex = 1;
        Assert.Equal("one", configs.CurrentPalette!.name);
        // With two palettes, index 5 is out of range and must give null, not an exception.
        configs.companies[1].currentPaletteIndex = 5;
        Assert.Null(configs.CurrentPalette);
    }

    [Fact]
    public void The_shipped_configuration_serves_a_company_whose_server_the_host_can_move()
    {
        using var app = new TestHost();
        // ConfigAsset carries no extension, so it is added for both the shipped file and the
        // host's copy.
        app.WriteAsset(ConfigManager.ConfigAsset + ".json", File.ReadAllText(TestHost.ShippedAsset(ConfigManager.ConfigAsset + ".json")));

        var company = ConfigManager.Configs.CurrentCompany!;
        Assert.False(string.IsNullOrEmpty(ConfigManager.BusinessId));
        Assert.EndsWith("/", company.releaseDomain);
        Assert.NotNull(ConfigManager.Configs.CurrentPalette);
        // Looks at the whole list, not just the current company, so a filled-in aliasPass in
        // another entry also fails.
        Assert.All(ConfigManager.Configs.companies, c => Assert.True(string.IsNullOrEmpty(c.aliasPass)));

        // The address is passed without its final slash and comes back with one, keeping the form
        // that the shipped releaseDomain is checked for above.
        ConfigManager.UseServer("http://127.0.0.1:41234", "990");
        Assert.Equal("http://127.0.0.1:41234/", ConfigManager.Configs.CurrentDomain);
        Assert.Equal("990", ConfigManager.BusinessId);
    }

    [Fact]
    public void Colours_and_enumerations_read_from_their_text_forms()
    {
        // The current id is given by name and the entry's by number; both must parse to the same
        // member, or CurrentCompany would be null. The colour's digits are read in the order red,
        // green, blue, alpha, and an entry with no colour falls back to red.
        var configs = ConfigManager.Load("""
            {
              "themes": { "palettes": [ { "name": "p", "colors": [ { "id": 3, "color": "#10203040" }, { "id": 4 } ] } ] },
              "currentCompanyId": "Hedef",
              "companies": [ { "companyId": 10, "iosTargetDevice": "iPadOnly" } ]
            }
            """);
        Assert.Equal(new Color(0x10, 0x20, 0x30, 0x40), configs.themes.palettes[0].colors[0].color);
        Assert.Equal(new Color(255, 0, 0), configs.themes.palettes[0].colors[1].color);
        Assert.Equal(iosTargetDevice.iPadOnly, configs.CurrentCompany!.iosTargetDevice);
    }

    [Fact]
    public void Without_the_asset_there_is_no_company_and_the_business_id_fails_clearly()
    {
        using var app = new TestHost();
        Assert.Empty(ConfigManager.Configs.companies);
        Assert.Throws<InvalidOperationException>(() => ConfigManager.BusinessId);
    }
}
