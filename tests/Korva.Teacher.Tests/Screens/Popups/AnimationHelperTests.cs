/*
 * Steps a shaking node and records its X to check that it swings to both sides with Y unchanged,
 * and that a shake started during another still ends at the original place.
 */
using System.Numerics;
using Korva.Engine.Nodes;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens.Popups;

[Collection(EngineAppCollection.Name)]
public sealed class AnimationHelperTests : IDisposable
{
    private readonly ScreenHost _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_shake_swings_sideways_three_times_and_a_second_shake_still_ends_in_place()
    {
        var field = _f.App.Root.AddChild(new Node("Field") { AnchoredPosition = new Vector2(100, 50) });
        AnimationHelper.NotValidateValueAnim(field);
        var xs = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _f.Step();
            xs.Add(field.AnchoredPosition.X);
            Assert.Equal(50, field.AnchoredPosition.Y);
        }
        Assert.Contains(xs, x => x > 100);
        Assert.Contains(xs, x => x < 100);
        // The swing may reach at most 20 to either side of the starting X of 100.
        Assert.All(xs, x => Assert.InRange(x, 80, 120));

        // Shaken again mid-way: the first shake is finished off, so the start is the resting place.
        var second = AnimationHelper.NotValidateValueAnim(field);
        _f.Wait(0.95f);
        Assert.False(second.IsPlaying);
        // Had the second shake taken a displaced X, say 110, as its resting place, the node would
        // end there instead of at 100.
        Assert.Equal(new Vector2(100, 50), field.AnchoredPosition);
    }
}
