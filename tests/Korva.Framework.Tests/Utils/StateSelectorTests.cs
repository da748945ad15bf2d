/*
 * Checks how the state selectors in Utils turn a State index into a colour, picture or visible
 * node, and what they do with an index outside their list. They differ there: colours fall back to
 * entry 0, pictures are cleared, and objects are left as they were.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Utils;

namespace Korva.Framework.Tests.Utils;

public class StateSelectorTests
{
    private static readonly Color Grey = new(120, 120, 120);
    private static readonly Color Green = new(40, 160, 90);

    /// <summary>
    /// With two colours, 5 and -1 both select entry 0, and State reads back 0, not the requested
    /// number.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    public void Colour_states_fall_back_to_the_first_colour(int requested, int shown)
    {
        var image = new Node("row").AddComponent<Image>();
        var text = new Node("label").AddComponent<Text>();
        var imageState = new UIColorState { image = image, colors = [Grey, Green] };
        var textState = new UITextColorState { txt = text, colors = [Grey, Green] };

        imageState.State = requested;
        textState.State = requested;

        Assert.Equal((shown, shown), (imageState.State, textState.State));
        Assert.Equal(imageState.colors[shown], image.Color);
        Assert.Equal(textState.colors[shown], text.Color);
    }

    [Fact]
    public void Image_states_clear_the_picture_out_of_range_and_for_empty_entries()
    {
        var image = new Node("icon").AddComponent<Image>();
        var first = new Texture(2, 2);
        var third = new Texture(4, 4);
        var states = new ImageStateItem { image = image, imageStates = [first, null, third] };

        states.State = 2;
        Assert.Same(third, image.Texture);
        // A null entry within the list is a valid state: the picture is cleared but State stays 1,
        // unlike the -1 that an index past the end gives.
        states.State = 1;
        Assert.Null(image.Texture);
        Assert.Equal(1, states.State);
        // Puts a picture back first, so the null after state 3 comes from that step.
        states.State = 0;
        states.State = 3;
        Assert.Null(image.Texture);
        Assert.Equal(-1, states.State);
    }

    [Fact]
    public void Object_states_show_exactly_one_object_and_ignore_a_state_past_the_list()
    {
        var objects = new List<Node?> { new("a"), null, new("c"), new("d") };
        var states = new ObjectStateItem { gameObjects = objects };

        states.State = 2;
        Assert.Equal([false, true, false], new[] { objects[0], objects[2], objects[3] }.Select(o => o!.ActiveSelf));

        // State becomes -1 while object 2 stays visible.
        states.State = 7;
        Assert.Equal(-1, states.State);
        Assert.True(objects[2]!.ActiveSelf);

        // State already reads -1 here, yet setting -1 must still hide everything, so the setter
        // cannot skip an unchanged value.
        states.State = -1;
        Assert.All(new[] { objects[0], objects[2], objects[3] }, o => Assert.False(o!.ActiveSelf));
    }
}
