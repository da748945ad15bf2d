/*
 * Checks how LanguageManager turns a key and arguments into text, and how LocalizationText puts
 * that text into a control. The table is loaded from the host's asset at a lookup and kept from
 * then on, while a failed load is not kept, so tests write the asset before the lookup that should
 * see it. A key that can't be resolved comes back in square brackets instead of raising an error.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Tests.Platform;

[Collection(EngineAppCollection.Name)]
public sealed class LanguageManagerTests : IDisposable
{
    /// <summary>
    /// The entries are built for edge cases: a lone {1}, a repeated {0}, more placeholders than
    /// arguments, and a key given twice and once more in lower case.
    /// </summary>
    private const string Table = """
        {
          "languageKey": "TR",
          "words": [
            { "key": "Ratio", "val": "{0}/{1}" },
            { "key": "Second", "val": "{1}" },
            { "key": "Twice", "val": "{0} ve {0}" },
            { "key": "Plain", "val": "Kaydedildi." },
            { "key": "Surplus", "val": "{0} / {1} / {2}" },
            { "key": "Dup", "val": "ilk" },
            { "key": "Dup", "val": "ikinci" },
            { "key": "dup", "val": "küçük" }
          ]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own host. The
    /// tests without an asset rely on no table being left over from another test.
    /// </summary>
    private readonly TestHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The number of placeholders found, n, decides that {0} to {n-1} are filled, as far as
    /// arguments go. "Twice" has two, so x replaces both {0} and y finds no {1} to fill.
    /// </summary>
    [Theory]
    [InlineData("Ratio", new object[] { 3, 7 }, "3/7")]
    [InlineData("Second", new object[] { "a", "b" }, "{1}")]          // one occurrence: only {0} is filled
    [InlineData("Twice", new object[] { "x", "y" }, "x ve x")]
    [InlineData("Plain", new object[] { 1 }, "Kaydedildi.")]
    [InlineData("Surplus", new object[] { 1 }, "1 / {1} / {2}")]       // placeholders without an argument stay
    [InlineData("Surplus", new object[0], "{0} / {1} / {2}")]
    [InlineData("Missing", new object[] { 1 }, "[Missing]")]
    public void Placeholders_are_filled_by_count_of_occurrences(string key, object[] args, string expected)
    {
        _app.WriteAsset(LanguageManager.LanguageAsset, Table);
        Assert.Equal(expected, LanguageManager.GetText(key, args));
    }

    [Fact]
    public void The_first_entry_wins_and_keys_compare_exactly()
    {
        _app.WriteAsset(LanguageManager.LanguageAsset, Table);
        Assert.Equal("ilk", LanguageManager.GetText("Dup"));
        Assert.Equal("küçük", LanguageManager.GetText("dup"));
        Assert.Equal("[DUP]", LanguageManager.GetText("DUP"));
    }

    [Fact]
    public void Without_the_asset_every_lookup_is_bracketed_and_the_next_one_tries_again()
    {
        Assert.Equal("[Plain]", LanguageManager.GetText("Plain"));
        Assert.Equal("[Ratio]", LanguageManager.GetText("Ratio", 1, 2));

        // The two failed lookups must not have stored an empty table, or this asset would never be
        // picked up.
        _app.WriteAsset(LanguageManager.LanguageAsset, Table);
        Assert.Equal("Kaydedildi.", LanguageManager.GetText("Plain"));
    }

    [Fact]
    public void A_broken_asset_counts_as_missing()
    {
        // The JSON breaks off inside an entry; the parse error must not reach the caller.
        _app.WriteAsset(LanguageManager.LanguageAsset, "{ \"words\": [ {\"key\": ");
        Assert.Equal("[Plain]", LanguageManager.GetText("Plain"));
    }

    [Fact]
    public void The_table_is_kept_once_loaded()
    {
        _app.WriteAsset(LanguageManager.LanguageAsset, Table);
        Assert.Equal("Kaydedildi.", LanguageManager.GetText("Plain"));
        // Had the table been read again, the empty list would give "[Plain]".
        _app.WriteAsset(LanguageManager.LanguageAsset, """{ "words": [] }""");
        Assert.Equal("Kaydedildi.", LanguageManager.GetText("Plain"));
    }

    [Fact]
    public void A_localized_text_view_fills_its_control_once_when_it_registers()
    {
        _app.WriteAsset(LanguageManager.LanguageAsset, Table);
        var node = new Node("Saved");
        var text = node.AddComponent<Text>();
        var view = node.AddComponent(new LocalizationText { wordKey = "Plain" });
        // Adding the component does not fill the control yet; that happens when the node joins the
        // app's tree below.
        Assert.Equal("", text.Value);

        _app.App.Root.AddChild(node);
        Assert.Equal("Kaydedildi.", text.Value);

        // SetText shows its argument as it stands: no key lookup, and {0} stays unfilled.
        view.SetText("{0} kayıt");
        Assert.Equal("{0} kayıt", text.Value);
        // Switching the node off and on must not run the first fill again, which would put the
        // wordKey's text back over the one just set.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal("{0} kayıt", text.Value);
    }
}
