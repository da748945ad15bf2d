/*
 * Pins the rules of DispatchManager without a running engine: matching of keys, order of
 * listeners, changes to the listeners during a dispatch, and errors. Each test has its own
 * dispatcher and log, and its observers all write to that log, so it shows the order of calls
 * across them. DispatchList maps a key to its registrations, while an observer's DispatchKeys
 * lists the keys it is registered under; removals have to keep the two in step. Handlers run
 * inside the Dispatch call, so they can change the table or dispatch again in the middle of a
 * walk.
 */
using Korva.Framework.Dispatch;

namespace Korva.Framework.Tests.Dispatch;

public class DispatchManagerTests
{
    private enum FirstKeys { Start = 0, OpenMenu = 1 }

    /// <summary>
    /// Begin has the same number as FirstKeys.Start, so a table that compared numbers alone would
    /// mix them up.
    /// </summary>
    private enum SecondKeys { Begin = 0 }

    private readonly DispatchManager _dispatcher = new();
    private readonly List<string> _log = [];

    private RecordingObserver Observer(string name) => new(name, _log);

    [Fact]
    public void A_key_nobody_listens_to_dispatches_nothing()
    {
        _dispatcher.Dispatch("Nobody");
        _dispatcher.Dispatch(FirstKeys.Start, 1, 2);
        // Dispatching an unknown key must not leave an empty entry behind.
        Assert.Empty(_dispatcher.DispatchList);
    }

    [Fact]
    public void Listeners_are_called_in_registration_order_through_their_observer_gate()
    {
        var lesson = Observer("lesson");
        var homework = Observer("homework");
        ObserverParam? seen = null;
        _dispatcher.AddListener(homework, "GetHomeworkListForTeacher", homework.Handler("list", p => seen = p));
        _dispatcher.AddListener(lesson, "GetHomeworkListForTeacher", lesson.Handler("list"));

        _dispatcher.Dispatch("GetHomeworkListForTeacher");

        Assert.Equal(["homework.list", "lesson.list"], _log);
        // Each handler was reached through its observer's OnHandlerObserver, once for the one
        // dispatch so far.
        Assert.Equal((1, 1), (homework.Gated, lesson.Gated));
        Assert.Equal("GetHomeworkListForTeacher", seen!.Key);
        Assert.Null(seen.Data);
        Assert.Null(seen.Msg);

        _dispatcher.Dispatch("GetHomeworkListForTeacher", 42);
        Assert.Equal(42, seen.Data);
        Assert.Null(seen.Msg);
        _dispatcher.Dispatch("GetHomeworkListForTeacher", 42, "m");
        Assert.Equal("m", seen.Msg);
    }

    [Theory]
    [InlineData("Start", FirstKeys.Start)]          // text and enumeration member that print alike
    [InlineData(SecondKeys.Begin, FirstKeys.Start)] // same number, different enumerations
    [InlineData(0, FirstKeys.Start)]                // a plain number is not a member
    [InlineData("start", "Start")]                  // texts compare exactly
    public void Keys_that_differ_in_kind_never_reach_each_other(object sent, object listened)
    {
        var observer = Observer("o");
        _dispatcher.AddListener(observer, listened, observer.Handler("hit"));
        _dispatcher.Dispatch(sent);
        Assert.Empty(_log);
        // Proves the listener was live all along, so the empty log above comes from the key and
        // not from a failed registration.
        _dispatcher.Dispatch(listened);
        Assert.Equal(["o.hit"], _log);
    }

    [Fact]
    public void A_handler_that_closes_its_own_screen_skips_no_remaining_listener()
    {
        var a = Observer("a");
        var b = Observer("b");
        var c = Observer("c");
        _dispatcher.AddListener(a, "k", a.Handler("1"));
        // The walk stands at index 1 when b drops its registrations at 1 and 3, leaving a.1, c.1,
        // a.2. Simply moving on to index 2 would call a.2 and skip c.1.
        _dispatcher.AddListener(b, "k", b.Handler("1", _ => _dispatcher.RemoveAllListeners(b)));
        _dispatcher.AddListener(c, "k", c.Handler("1"));
        _dispatcher.AddListener(b, "k", b.Handler("2"));
        _dispatcher.AddListener(a, "k", a.Handler("2"));

        _dispatcher.Dispatch("k");

        Assert.Equal(["a.1", "b.1", "c.1", "a.2"], _log);
        Assert.Empty(b.DispatchKeys);
    }

    [Fact]
    public void Removing_an_earlier_listener_during_the_walk_does_not_skip_the_next_one()
    {
        var a = Observer("a");
        var b = Observer("b");
        var c = Observer("c");
        _dispatcher.AddListener(a, "k", a.Record);
        // Taking out a at index 0 moves c from index 2 to 1, so the walk has to go on at 1, the
        // place b held when it was called.
        _dispatcher.AddListener(b, "k", b.Handler("removes-a", _ => _dispatcher.RemoveListener(a, "k", a.Record)));
        _dispatcher.AddListener(c, "k", c.Handler("1"));

        _dispatcher.Dispatch("k", "x");

        Assert.Equal(["a.Record:x", "b.removes-a", "c.1"], _log);
        Assert.Empty(a.DispatchKeys);
    }

    [Fact]
    public void A_listener_added_during_the_walk_is_called_after_the_existing_ones()
    {
        var a = Observer("a");
        var b = Observer("b");
        var late = Observer("late");
        // The new listener is appended and still belongs to the running walk. A second dispatch
        // would make this handler add late.Record again, which is refused as a duplicate.
        _dispatcher.AddListener(a, "k", a.Handler("1", _ => _dispatcher.AddListener(late, "k", late.Record)));
        _dispatcher.AddListener(b, "k", b.Handler("1"));

        _dispatcher.Dispatch("k", "x");

        Assert.Equal(["a.1", "b.1", "late.Record:x"], _log);
    }

    [Fact]
    public void Listeners_of_a_new_entry_are_not_reached_by_a_walk_whose_entry_emptied()
    {
        var a = Observer("a");
        var b = Observer("b");
        _dispatcher.AddListener(a, "k", a.Handler("1", _ =>
        {
            // Removing the only listener drops the entry for "k", so the next AddListener starts a
            // new one. The running walk belongs to the old entry and ends there; b hears only the
            // second dispatch.
            _dispatcher.RemoveAllListeners(a);
            _dispatcher.AddListener(b, "k", b.Record);
        }));

        _dispatcher.Dispatch("k", "first");
        Assert.Equal(["a.1"], _log);

        _dispatcher.Dispatch("k", "second");
        Assert.Equal(["a.1", "b.Record:second"], _log);
    }

    [Fact]
    public void RemoveAllListeners_drops_every_registration_and_empty_entries()
    {
        var screen = Observer("screen");
        var other = Observer("other");
        _dispatcher.AddListener(screen, "k", screen.Record);
        _dispatcher.AddListener(screen, "k", screen.Other);
        _dispatcher.AddListener(screen, FirstKeys.Start, screen.Record);
        _dispatcher.AddListener(other, FirstKeys.Start, other.Record);
        // Two registrations under "k" list the key once.
        Assert.Equal(["k", FirstKeys.Start], screen.DispatchKeys);

        _dispatcher.RemoveAllListeners(screen);

        Assert.Empty(screen.DispatchKeys);
        // The entry itself is gone, not merely empty, while the one for FirstKeys.Start stays
        // because other is still in it.
        Assert.False(_dispatcher.DispatchList.ContainsKey("k"));
        _dispatcher.Dispatch(FirstKeys.Start, "x");
        Assert.Equal(["other.Record:x"], _log);
    }

    [Fact]
    public void RemoveListener_takes_one_registration_and_keeps_the_key_while_others_remain()
    {
        var screen = Observer("screen");
        _dispatcher.AddListener(screen, "k", screen.Record);
        _dispatcher.AddListener(screen, "k", screen.Other);

        _dispatcher.RemoveListener(screen, "k", screen.Record);
        // The key stays listed because screen.Other is still registered under it.
        Assert.Equal(["k"], screen.DispatchKeys);
        _dispatcher.RemoveListener(screen, "missing", screen.Record);
        // Neither an unknown key nor a handler that was already removed raises an exception or
        // disturbs the remaining registration.
        _dispatcher.RemoveListener(screen, "k", screen.Record);
        _dispatcher.Dispatch("k");
        Assert.Equal(["screen.Other"], _log);

        _dispatcher.RemoveListener(screen, "k", screen.Other);
        Assert.Empty(screen.DispatchKeys);
        Assert.Empty(_dispatcher.DispatchList);
    }

    [Fact]
    public void The_same_handler_twice_under_one_key_is_refused_but_two_keys_are_two_registrations()
    {
        var screen = Observer("screen");
        var other = Observer("other");
        _dispatcher.AddListener(screen, "k", screen.Record);

        // Each mention of screen.Record makes a new delegate, but delegates with the same target
        // and method are equal, so this counts as the same handler.
        Assert.Throws<ArgumentException>(() => _dispatcher.AddListener(screen, "k", screen.Record));
        // Identity is the method and its object, not the observer it is registered for.
        Assert.Throws<ArgumentException>(() => _dispatcher.AddListener(other, "k", screen.Record));
        Assert.Equal(["k"], screen.DispatchKeys);
        // A refused registration must not leave its key with the observer, or DispatchKeys would
        // name an entry that observer isn't in.
        Assert.Empty(other.DispatchKeys);

        _dispatcher.AddListener(screen, "j", screen.Record);
        _dispatcher.Dispatch("k", 1);
        _dispatcher.Dispatch("j", 2);
        Assert.Equal(["screen.Record:1", "screen.Record:2"], _log);
    }

    [Fact]
    public void An_error_in_a_handler_ends_the_dispatch_and_reaches_the_caller()
    {
        var a = Observer("a");
        var b = Observer("b");
        // Handler logs before it runs the given action, so the failing call still appears in the
        // log.
        _dispatcher.AddListener(a, "k", a.Handler("fails", _ => throw new InvalidOperationException("boom")));
        _dispatcher.AddListener(b, "k", b.Handler("1"));

        Assert.Throws<InvalidOperationException>(() => _dispatcher.Dispatch("k"));
        Assert.Equal(["a.fails"], _log);

        // The table is untouched and the next dispatch walks from the start again.
        Assert.Throws<InvalidOperationException>(() => _dispatcher.Dispatch("k"));
        Assert.Equal(["a.fails", "a.fails"], _log);
        Assert.Equal(2, _dispatcher.DispatchList["k"].Count);
    }

    [Fact]
    public void A_nested_dispatch_is_delivered_completely_before_the_outer_walk_goes_on()
    {
        var a = Observer("a");
        var b = Observer("b");
        // The inner Dispatch returns only after b has handled "inner", so that entry comes before
        // b's "outer".
        _dispatcher.AddListener(a, "outer", a.Handler("outer", _ => _dispatcher.Dispatch("inner")));
        _dispatcher.AddListener(b, "inner", b.Handler("inner"));
        _dispatcher.AddListener(b, "outer", b.Handler("outer"));

        _dispatcher.Dispatch("outer");

        Assert.Equal(["a.outer", "b.inner", "b.outer"], _log);
    }

    [Fact]
    public void A_nested_dispatch_of_the_same_key_that_removes_listeners_keeps_both_walks_consistent()
    {
        var a = Observer("a");
        var b = Observer("b");
        var c = Observer("c");
        var depth = 0;
        _dispatcher.AddListener(a, "k", a.Handler("1", _ =>
        {
            // Only the first call dispatches again; without the counter a would call itself
            // without end.
            if (depth++ == 0)
                _dispatcher.Dispatch("k");
        }));
        // Runs in both walks. The first time, in the inner one, it moves b from index 1 to 0 while
        // the outer walk is paused on a, so the outer position must be corrected too. The second
        // time a has nothing left to remove.
        _dispatcher.AddListener(b, "k", b.Handler("1", _ => _dispatcher.RemoveAllListeners(a)));
        _dispatcher.AddListener(c, "k", c.Handler("1"));

        _dispatcher.Dispatch("k");

        // inner walk: a, b (removes a), c; outer walk resumes after a without skipping b.
        Assert.Equal(["a.1", "a.1", "b.1", "c.1", "b.1", "c.1"], _log);
    }
}
