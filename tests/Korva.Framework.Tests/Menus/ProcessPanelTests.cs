/*
 * Drives ProcessPanel through MenuManager's static progress calls and reads its texts, bar and
 * visibility. The constructor builds the panel by hand and assigns it to the manager, which is how
 * SetProcessBar and UpdateProcessBar reach it.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;

namespace Korva.Framework.Tests.Menus;

public sealed class ProcessPanelTests : IDisposable
{
    private readonly MenuHost _f = new();
    private readonly ProcessPanel _panel;

    public ProcessPanelTests()
    {
        var node = new Node("Process");
        _panel = node.AddComponent<ProcessPanel>();
        _panel.titleTxt = node.AddChild("Title").AddComponent<Text>();
        _panel.processTxt = node.AddChild("Count").AddComponent<Text>();
        _panel.processBar = node.AddChild("Bar").AddComponent<Image>();
        _f.Manager.processMessageUI = _panel;
        _f.Manager.Node.AddChild(node);
        // Starts hidden, so SetProcessBar has to show the panel itself.
        node.SetActive(false);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_bar_shows_progress_and_the_panel_hides_itself_when_full()
    {
        MenuManager.SetProcessBar("Şablonlar indiriliyor", 4);
        Assert.True(_panel.Node.ActiveSelf);
        Assert.Equal("Şablonlar indiriliyor", _panel.titleTxt!.Value);
        Assert.Equal("0 / 4", _panel.processTxt!.Value);

        MenuManager.UpdateProcessBar(2.5f);
        Assert.Equal("2.5 / 4", _panel.processTxt.Value);
        // 2.5 / 4 = 0.625, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.625f, _panel.processBar!.FillAmount);

        MenuManager.UpdateProcessBar(4);
        Assert.False(_panel.Node.ActiveSelf);
    }

    [Fact]
    public void Showing_the_panel_again_starts_from_empty_texts()
    {
        MenuManager.SetProcessBar("bir", 2);
        MenuManager.UpdateProcessBar(2);
        // Shown directly, without SetProcessBar, so the reset has to come from the panel becoming
        // active.
        _panel.Node.SetActive(true);
        Assert.Equal(("", ""), (_panel.titleTxt!.Value, _panel.processTxt!.Value));
        Assert.Equal(0, _panel.processBar!.FillAmount);
    }

    [Fact]
    public void A_job_with_nothing_to_do_counts_as_done()
    {
        // With a total of 0 no update would follow to fill the bar, so the panel must hide at
        // once.
        MenuManager.SetProcessBar("boş", 0);
        Assert.False(_panel.Node.ActiveSelf);
    }
}
