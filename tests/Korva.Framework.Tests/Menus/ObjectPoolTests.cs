/*
 * Checks how ObjectPool creates, hands out, adds, shrinks and disposes node copies. The
 * constructor registers a row template and an empty list container in a headless host, and each
 * test builds its own pool from them, by Template or by name. A hidden copy is free and a showing
 * one is taken, so a test gives a copy back with SetActive(false).
 */
using System.Numerics;
using Korva.Engine.Nodes;
using Korva.Framework.Menus;

namespace Korva.Framework.Tests.Menus;

public sealed class ObjectPoolTests : IDisposable
{
    private sealed class Row : View
    {
        public int Registered;

        public override void OnRegister() => Registered++;
    }

    private readonly TestHost _host = new();
    private readonly Node _list;
    private readonly Template _row;

    public ObjectPoolTests()
    {
        _list = _host.App.Root.AddChild("List");
        _row = _host.App.Templates.Register("Rows/Row", () =>
        {
            // Differs on purpose from the unit scale and zero position that the test expects, so
            // the pool has to reset both.
            var node = new Node("Row") { LocalScale = new Vector2(3, 3), AnchoredPosition = new Vector2(50, 50) };
            node.AddComponent<Row>();
            return node;
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Copies_start_hidden_under_the_container_at_unit_scale_and_origin()
    {
        var pool = new ObjectPool(_row, _list, 2, 2, willGrow: true);

        Assert.Equal(2, _list.Children.Count);
        Assert.All(pool.PooledObjects, copy =>
        {
            Assert.False(copy.ActiveSelf);
            Assert.Same(_list, copy.Parent);
            Assert.Equal(Vector2.One, copy.LocalScale);
            Assert.Equal(Vector2.Zero, copy.AnchoredPosition);
            // A hidden copy has not registered yet; it does when first shown.
            Assert.Equal(0, copy.GetComponent<Row>()!.Registered);
        });
    }

    /// <summary>
    /// Five requests on two copies: the first two return the existing ones in order, the other
    /// three are new. Registered is 1 on each because a copy registers when first shown.
    /// </summary>
    [Fact]
    public void A_growing_pool_hands_out_the_existing_copies_first_then_new_ones()
    {
        var pool = new ObjectPool("Rows/Row", _list, 2, 2, willGrow: true);
        var existing = pool.PooledObjects.ToArray();
        pool.HideAllObjects();

        var rows = Enumerable.Range(0, 5).Select(_ => pool.GetObject()!).ToArray();

        Assert.Equal(existing, rows[..2]);
        Assert.Equal(5, pool.PooledObjects.Count);
        Assert.All(rows, r => Assert.True(r.ActiveSelf));
        Assert.Equal(5, rows.Distinct().Count());
        Assert.All(rows, r => Assert.Equal(1, r.GetComponent<Row>()!.Registered));
    }

    [Fact]
    public void A_full_pool_without_growth_returns_nothing_until_a_copy_is_hidden()
    {
        // Starts with one copy and a maximum of three. Requests two and three still make copies
        // with willGrow false; only the fourth, past the maximum, gives null.
        var pool = new ObjectPool(_row, _list, 1, 3, willGrow: false);

        Assert.NotNull(pool.GetObject());
        Assert.NotNull(pool.GetObject());
        var third = pool.GetObject();
        Assert.NotNull(third);
        Assert.Null(pool.GetObject());

        third!.SetActive(false);
        Assert.Same(third, pool.GetObject());
    }

    [Fact]
    public void Shrink_destroys_hidden_extra_copies_and_keeps_the_initial_ones_and_showing_ones()
    {
        // Rows 0, 2 and 4 get hidden. Row 0 is within the initial two and stays, row 3 is showing
        // and stays, and rows 2 and 4 are destroyed.
        var pool = new ObjectPool(_row, _list, 2, 2, willGrow: true);
        var rows = Enumerable.Range(0, 5).Select(_ => pool.GetObject()!).ToArray();
        rows[0].SetActive(false);
        rows[2].SetActive(false);
        rows[4].SetActive(false);

        pool.Shrink();

        Assert.Equal([rows[0], rows[1], rows[3]], pool.PooledObjects);
        Assert.True(rows[2].IsDestroyed);
        Assert.True(rows[4].IsDestroyed);
        Assert.False(rows[0].IsDestroyed);
    }

    [Fact]
    public void Dispose_destroys_every_copy_once()
    {
        var pool = new ObjectPool(_row, _list, 3, 3, willGrow: false);
        // Copied first, as PooledObjects is empty after Dispose.
        var rows = pool.PooledObjects.ToArray();

        pool.Dispose();
        pool.Dispose();

        Assert.Empty(pool.PooledObjects);
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.Empty(_list.Children);
    }

    /// <summary>
    /// An unregistered name and a node that is not a template are both refused on construction.
    /// </summary>
    [Fact]
    public void A_pool_needs_a_template()
    {
        Assert.Throws<ArgumentException>(() => new ObjectPool("Rows/Missing", _list, 1, 1, true));
        Assert.Throws<ArgumentException>(() => new ObjectPool(new Node("plain"), _list, 1, 1, true));
    }
}
