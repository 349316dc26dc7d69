/*
 * Pins down how the event bus in QuorlenSDK behaves. Listeners sit in slots, one for each key and
 * filter, and a slot holds separate lists for callbacks with and without data. A send marks its
 * key as emitted, heard or not, and then runs the list that fits; IsEventEmitted, ConsumeIfEmitted
 * and DoIfOrWhenOccured build on that mark. The bus is static, and EngineLoop.Reset drops its
 * listeners and marks. Errors, inherited from the base class, shows what the bus logged instead of
 * throwing.
 */
using Sinkhole.Engine;
using Sinkhole.Sdk.Core;

namespace Sinkhole.Sdk.Tests.Core;

public class EventBusTests : SdkTestBase
{
    enum Key { SomeEvent }

    [Fact]
    public void Data_and_no_data_listeners_only_hear_their_own_kind_but_both_sends_mark_emitted()
    {
        int plain = 0, data = 0;
        QuorlenSDK.AddListener("A", () => plain++);
        QuorlenSDK.AddListener("A", (object _) => data++);

        QuorlenSDK.SendSDKEvent("A", (object)42);
        Assert.Equal((0, 1), (plain, data));
        QuorlenSDK.SendSDKEvent("A");
        Assert.Equal((1, 1), (plain, data));
        // Null data is the same as no data.
        QuorlenSDK.SendSDKEvent("A", (object?)null);
        Assert.Equal((2, 1), (plain, data));

        QuorlenSDK.SendSDKEvent("OnlyData", (object)1);
        Assert.True(QuorlenSDK.IsEventEmitted("OnlyData"));
        Assert.True(QuorlenSDK.IsUniqueEvent("OnlyData"));
    }

    /// <summary>
    /// A send to a key nobody listens to is normal: it creates no slot and logs nothing. This
    /// differs from a send to a missing filter of a known key, which logs an error.
    /// </summary>
    [Fact]
    public void Send_without_listeners_only_marks_the_key()
    {
        Assert.False(QuorlenSDK.IsEventEmitted("Lonely"));
        QuorlenSDK.SendSDKEvent("Lonely");
        Assert.True(QuorlenSDK.IsEventEmitted("Lonely"));
        Assert.False(QuorlenSDK.EventListeners.ContainsKey("Lonely"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The member's name alone is the key, without the enum's type, so a string and an enum member
    /// of the same text share one slot.
    /// </summary>
    [Fact]
    public void Enumerator_keys_use_their_text_form()
    {
        int n = 0;
        QuorlenSDK.AddListener(Key.SomeEvent, () => n++);
        QuorlenSDK.SendSDKEvent("SomeEvent");
        Assert.Equal(1, n);
        Assert.True(QuorlenSDK.IsEventEmitted(Key.SomeEvent));
    }

    [Fact]
    public void Trigger_once_slot_fires_once_even_for_later_subscribers_until_a_plain_subscription()
    {
        var calls = new List<string>();
        // The first send fires the slot, and the second and third are then swallowed, even for
        // "b", which joined late. The callbacks stay in the list all the same.
        QuorlenSDK.AddListener("T", QuorlenSDK.NO_FILTER_KEY, () => calls.Add("a"), true);
        QuorlenSDK.SendSDKEvent("T");
        QuorlenSDK.SendSDKEvent("T");
        QuorlenSDK.AddListener("T", QuorlenSDK.NO_FILTER_KEY, () => calls.Add("b"), true);
        QuorlenSDK.SendSDKEvent("T");
        Assert.Equal(["a"], calls);

        // The data kind shares the slot's flag.
        QuorlenSDK.AddListener("T", (object _) => calls.Add("d"), true);
        QuorlenSDK.SendSDKEvent("T", (object)1);
        Assert.Equal(["a"], calls);

        // The last subscription decides the flag for the whole slot.
        QuorlenSDK.AddListener("T", () => calls.Add("c"));
        QuorlenSDK.SendSDKEvent("T");
        // The plain subscription lifts the block, so this send runs "a", "b" and "c" together. "d"
        // is missing because it listens for data.
        Assert.Equal(["a", "a", "b", "c"], calls);
    }

    /// <summary>
    /// The trigger-once flag belongs to the slot and not to a callback. The data subscription turns
    /// it on, the bound invoker uses up the one firing, and the counter added afterwards is never
    /// reached.
    /// </summary>
    [Fact]
    public void Trigger_once_slot_counts_a_send_with_no_callbacks_as_its_firing()
    {
        int n = 0;
        QuorlenSDK.BindSDKEventInvoker("E", out Action? invoker);
        QuorlenSDK.AddListener("E", QuorlenSDK.NO_FILTER_KEY, (object _) => { }, true);
        invoker!(); // runs the empty no-data list, but marks the slot triggered
        QuorlenSDK.AddListener("E", QuorlenSDK.NO_FILTER_KEY, () => n++, true);
        QuorlenSDK.SendSDKEvent("E");
        Assert.Equal(0, n);
    }

    /// <summary>
    /// The order is an index into the list as it stands, here "a" and "b". Index 1 goes between
    /// them, while 2 and anything larger, such as 5, append.
    /// </summary>
    [Theory]
    [InlineData(0, "n,a,b")]
    [InlineData(1, "a,n,b")]
    [InlineData(2, "a,b,n")]
    [InlineData(5, "a,b,n")]
    public void Order_inserts_at_position_or_appends(int order, string expected)
    {
        var calls = new List<string>();
        QuorlenSDK.AddListener("O", () => calls.Add("a"));
        QuorlenSDK.AddListener("O", () => calls.Add("b"));
        QuorlenSDK.AddListener("O", () => calls.Add("n"), order);
        QuorlenSDK.SendSDKEvent("O");
        Assert.Equal(expected, string.Join(",", calls));
    }

    [Fact]
    public void Any_order_on_an_empty_slot_gives_the_only_entry()
    {
        int n = 0;
        QuorlenSDK.AddListener("O", (object _) => n++, 7);
        // The cast to object selects the overload with data; a bare string in this place would be
        // taken as a filter.
        QuorlenSDK.SendSDKEvent("O", (object)"x");
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Entries are not merged, and a removal takes out one of them. The count goes 2, then 3 with
    /// one entry left, and stays at 3 once the list is empty. Removing an absent callback is
    /// harmless here because the key's slot still exists.
    /// </summary>
    [Fact]
    public void Same_callback_twice_runs_twice_and_one_removal_leaves_one()
    {
        int n = 0;
        Action cb = () => n++;
        QuorlenSDK.AddListener("D", cb);
        QuorlenSDK.AddListener("D", cb);
        QuorlenSDK.SendSDKEvent("D");
        Assert.Equal(2, n);
        QuorlenSDK.RemoveListener("D", cb);
        QuorlenSDK.SendSDKEvent("D");
        Assert.Equal(3, n);
        QuorlenSDK.RemoveListener("D", cb);
        QuorlenSDK.RemoveListener("D", cb); // absent: ignored
        QuorlenSDK.SendSDKEvent("D");
        Assert.Equal(3, n);
    }

    /// <summary>
    /// Each use of counter.Hit creates a new delegate. The removal works because delegates are
    /// equal when their target and method are, so the bus must compare by equality and not by
    /// reference.
    /// </summary>
    [Fact]
    public void Removing_a_method_group_removes_the_entry_added_from_the_same_target()
    {
        var counter = new Counter();
        QuorlenSDK.AddListener("M", counter.Hit);
        QuorlenSDK.RemoveListener("M", counter.Hit);
        QuorlenSDK.SendSDKEvent("M");
        Assert.Equal(0, counter.Count);
    }

    sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }

    /// <summary>
    /// Removing from a slot that does not exist is both logged and thrown, unlike removing an
    /// absent callback from a known slot. A listener under the default filter does not create the
    /// slot "other".
    /// </summary>
    [Fact]
    public void Removal_from_an_unknown_key_or_filter_logs_and_fails_to_the_caller()
    {
        Assert.Throws<KeyNotFoundException>(() => QuorlenSDK.RemoveListener("Never", () => { }));
        QuorlenSDK.AddListener("Known", () => { });
        Assert.Throws<KeyNotFoundException>(() => QuorlenSDK.RemoveListener("Known", "other", (object _) => { }));
        Assert.Equal(2, Errors.Count());
    }

    /// <summary>
    /// Removal during a send must not shift the list under the running loop, or "next" would be
    /// skipped. The first send gives "self" and "next", the second only "next".
    /// </summary>
    [Fact]
    public void Listener_unsubscribing_itself_during_a_send_still_lets_the_rest_run_and_is_gone_next_time()
    {
        var calls = new List<string>();
        Action? self = null;
        // The variable is declared before the lambda so that the callback can name itself.
        self = () => { calls.Add("self"); QuorlenSDK.RemoveListener("S", self!); };
        QuorlenSDK.AddListener("S", self);
        QuorlenSDK.AddListener("S", () => calls.Add("next"));
        QuorlenSDK.SendSDKEvent("S");
        QuorlenSDK.SendSDKEvent("S");
        Assert.Equal(["self", "next", "next"], calls);
    }

    [Fact]
    public void Listener_added_during_a_send_runs_from_the_next_send()
    {
        var calls = new List<string>();
        QuorlenSDK.AddListener("S", () =>
        {
            calls.Add("first");
            // Adds the late listener once only; without the check the second send would add
            // another.
            if (calls.Count == 1) QuorlenSDK.AddListener("S", () => calls.Add("late"));
        });
        QuorlenSDK.SendSDKEvent("S");
        Assert.Equal(["first"], calls);
        QuorlenSDK.SendSDKEvent("S");
        Assert.Equal(["first", "first", "late"], calls);
    }

    /// <summary>
    /// An exception does not reach the sender, but it ends the run, so "after" is not called. The
    /// order of listeners therefore decides who still hears a send when one fails.
    /// </summary>
    [Fact]
    public void Failing_listener_is_logged_and_ends_that_run_but_the_key_stays_emitted()
    {
        var calls = new List<string>();
        QuorlenSDK.AddListener("F", () => calls.Add("before"));
        QuorlenSDK.AddListener("F", () => throw new InvalidOperationException("boom"));
        QuorlenSDK.AddListener("F", () => calls.Add("after"));
        QuorlenSDK.SendSDKEvent("F"); // does not throw
        Assert.Equal(["before"], calls);
        Assert.True(QuorlenSDK.IsEventEmitted("F"));
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Covers slots with a single listener and with none. A failure is contained just as in a
    /// longer list, and a slot emptied by removal stays in place without causing an error.
    /// </summary>
    [Fact]
    public void A_lone_listener_that_fails_is_logged_and_a_slot_left_empty_calls_nothing()
    {
        int calls = 0;
        QuorlenSDK.AddListener("One", () => throw new InvalidOperationException("alone"));
        QuorlenSDK.SendSDKEvent("One"); // does not throw
        Assert.Contains(Errors, e => e.Contains("alone"));
        Action count = () => calls++;
        QuorlenSDK.AddListener("Two", count);
        QuorlenSDK.SendSDKEvent("Two");
        QuorlenSDK.RemoveListener("Two", count);
        QuorlenSDK.SendSDKEvent("Two");
        Assert.Equal(1, calls);
        Assert.True(QuorlenSDK.IsEventEmitted("One") && QuorlenSDK.IsEventEmitted("Two"));
    }

    /// <summary>
    /// The key has a slot for "mine" only, so the send finds nothing to run. It logs one error, and
    /// the key still counts as emitted.
    /// </summary>
    [Fact]
    public void Send_to_a_missing_filter_is_logged_not_thrown()
    {
        QuorlenSDK.AddListener("K", "mine", () => { });
        QuorlenSDK.SendSDKEvent("K", "other");
        Assert.Single(Errors);
        Assert.True(QuorlenSDK.IsEventEmitted("K"));
    }

    [Fact]
    public void Filters_split_a_key_into_independent_slots()
    {
        int a = 0, b = 0;
        QuorlenSDK.AddListener("K", "a", () => a++);
        QuorlenSDK.AddListener("K", "b", () => b++);
        QuorlenSDK.SendSDKEvent("K", "a");
        // Null data counts as no data with a filter too, so "b" hears this send and the next, two
        // in all.
        QuorlenSDK.SendSDKEvent("K", "b", (object?)null);
        QuorlenSDK.SendSDKEvent("K", "b");
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void Invoker_marks_emitted_at_bind_and_keeps_the_slot_it_bound()
    {
        // Binding marks the key before anything is invoked, so IsEventEmitted cannot tell a bound
        // key from a sent one.
        QuorlenSDK.BindSDKEventInvoker("Inv", out Action? invoker);
        Assert.True(QuorlenSDK.IsEventEmitted("Inv"));
        Assert.NotNull(invoker);

        int n = 0;
        QuorlenSDK.AddListener("Inv", () => n++);
        invoker!();
        Assert.Equal(1, n);

        // Consumed keys leave the store; the invoker still reaches its slot and does not re-mark the key.
        QuorlenSDK.Init();
        Assert.True(QuorlenSDK.ConsumeIfEmitted("Inv"));
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_LATE_UPDATE);
        Assert.False(QuorlenSDK.IsEventEmitted("Inv"));
        invoker();
        Assert.Equal(2, n);
        Assert.False(QuorlenSDK.IsEventEmitted("Inv"));
    }

    /// <summary>
    /// An invoker calls the slot directly, so an exception reaches its caller, whereas SendSDKEvent
    /// logs it and returns.
    /// </summary>
    [Fact]
    public void Invoker_calls_do_not_catch_listener_failures()
    {
        QuorlenSDK.BindSDKEventInvoker("Inv", QuorlenSDK.NO_FILTER_KEY, out Action<object>? invoker);
        QuorlenSDK.AddListener("Inv", (object _) => throw new InvalidOperationException());
        Assert.Throws<InvalidOperationException>(() => invoker!("x"));
    }

    /// <summary>
    /// The second argument only selects the overload: it is neither delivered nor used as a filter.
    /// The listener under the default filter hears the 5 passed on invoking.
    /// </summary>
    [Fact]
    public void Data_invoker_form_with_a_data_argument_binds_under_the_default_filter()
    {
        object? got = null;
        QuorlenSDK.BindSDKEventInvoker("DI", (object)"ignored", out Action<object>? invoker);
        QuorlenSDK.AddListener("DI", (object d) => got = d);
        invoker!(5);
        Assert.Equal(5, got);
    }

    /// <summary>
    /// For a key already emitted the callback runs at once and is not stored. Otherwise it becomes
    /// a lasting listener without data: both plain sends reach it and the one with data does not,
    /// which makes 2.
    /// </summary>
    [Fact]
    public void DoIfOrWhenOccured_runs_now_when_emitted_else_subscribes_for_good()
    {
        int now = 0, later = 0;
        QuorlenSDK.SendSDKEvent("Done");
        QuorlenSDK.DoIfOrWhenOccured("Done", () => now++);
        Assert.Equal(1, now);
        Assert.False(QuorlenSDK.EventListeners.ContainsKey("Done"));

        QuorlenSDK.DoIfOrWhenOccured("Later", () => later++);
        Assert.Equal(0, later);
        QuorlenSDK.SendSDKEvent("Later");
        QuorlenSDK.SendSDKEvent("Later");
        QuorlenSDK.SendSDKEvent("Later", (object)1);
        Assert.Equal(2, later);
    }

    [Fact]
    public void Consumed_keys_leave_the_store_at_the_next_late_update()
    {
        QuorlenSDK.Init();
        QuorlenSDK.SendSDKEvent("A");
        QuorlenSDK.SendSDKEvent("B");
        // Consuming is all or nothing. "C" was never sent, so this fails and leaves "A" and "B"
        // for the next call to take.
        Assert.False(QuorlenSDK.ConsumeIfEmitted("A", "B", "C"));
        Assert.True(QuorlenSDK.ConsumeIfEmitted("A", "B"));
        // A consumed key stays visible for the rest of the frame and is cleared when the
        // late-update event is sent.
        Assert.True(QuorlenSDK.IsEventEmitted("A"));
        QuorlenSDK.SendSDKEvent(QuorlenEvent.Kestro.ON_LATE_UPDATE);
        Assert.False(QuorlenSDK.IsEventEmitted("A"));
        Assert.False(QuorlenSDK.IsEventEmitted("B"));
        Assert.Empty(QuorlenSDK.ConsumedEvents);
    }

    /// <summary>
    /// Keys must match by content and not by instance. Sending 3000 other keys in between would
    /// expose a look-up that loses or mixes up entries as the number of keys grows. The loop ends
    /// at 2999, so "Other_3000" must be unknown.
    /// </summary>
    [Fact]
    public void Keys_built_at_run_time_reach_the_same_slot_as_constants_across_many_distinct_keys()
    {
        int n = 0;
        QuorlenSDK.AddListener("Dyn_Key", () => n++);
        for (int i = 0; i < 3000; i++)
        {
            QuorlenSDK.SendSDKEvent(string.Concat("Dyn_", "Key"));   // a new string instance each time
            QuorlenSDK.SendSDKEvent("Other_" + i);
        }
        Assert.Equal(3000, n);
        Assert.True(QuorlenSDK.IsEventEmitted(new string("Other_2999".AsSpan())));
        Assert.False(QuorlenSDK.IsEventEmitted("Other_3000"));
    }
    /// <summary>
    /// The first send gives "lone" in each row, since a change made during a run must not affect
    /// that run. The second send shows the changed slot: empty, replaced or grown by one.
    /// </summary>
    [Theory]
    [InlineData("removes itself", "lone", "")]
    [InlineData("swaps itself for another", "lone", "other")]
    [InlineData("adds a second", "lone", "lone,second")]
    public void A_lone_listener_that_changes_its_slot_during_a_send_takes_effect_from_the_next_send(
        string change, string firstSend, string secondSend)
    {
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        Action other = () => calls.Add("other");
        Action? lone = null;
        lone = () =>
        {
            calls.Add("lone");
            if (change != "adds a second") QuorlenSDK.RemoveListener("L", lone!);
            if (change == "swaps itself for another") QuorlenSDK.AddListener("L", other);
            // The list of calls is cleared between the sends, so this holds again in the second
            // one and adds another "second", which only a third send would reach.
            if (change == "adds a second" && calls.Count == 1) QuorlenSDK.AddListener("L", second);
        };
        QuorlenSDK.AddListener("L", lone);

        QuorlenSDK.SendSDKEvent("L");
        Assert.Equal(firstSend, string.Join(",", calls));
        calls.Clear();
        QuorlenSDK.SendSDKEvent("L");
        Assert.Equal(secondSend, string.Join(",", calls));
        Assert.True(QuorlenSDK.IsEventEmitted("L"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A failure does not unsubscribe the listener: after "fail" it still hears "leave", removes
    /// itself there, and so misses "gone".
    /// </summary>
    [Fact]
    public void A_lone_data_listener_gets_the_data_fails_alone_and_can_leave_during_a_send()
    {
        var got = new List<object>();
        Action<object>? lone = null;
        lone = d =>
        {
            got.Add(d);
            if (d is "leave") QuorlenSDK.RemoveListener("LD", lone!);
            if (d is "fail") throw new InvalidOperationException("data boom");
        };
        QuorlenSDK.AddListener("LD", lone);
        QuorlenSDK.SendSDKEvent("LD", (object)"fail"); // does not throw
        QuorlenSDK.SendSDKEvent("LD", (object)"leave");
        QuorlenSDK.SendSDKEvent("LD", (object)"gone");
        Assert.Equal(["fail", "leave"], got);
        Assert.Single(Errors, e => e.Contains("data boom"));
        Assert.True(QuorlenSDK.IsEventEmitted("LD"));
    }

    /// <summary>
    /// The slot remembers that it has fired even while it is not trigger-once. Turning the flag on
    /// later therefore silences the older plain listener at once.
    /// </summary>
    [Fact]
    public void A_lone_listener_stops_once_its_slot_turns_trigger_once_after_a_send()
    {
        int n = 0;
        QuorlenSDK.AddListener("T1", () => n++);
        QuorlenSDK.SendSDKEvent("T1");
        // A trigger-once subscription of the data kind makes the whole slot trigger-once, and it has fired.
        QuorlenSDK.AddListener("T1", (object _) => { }, true);
        QuorlenSDK.SendSDKEvent("T1");
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Sending "R" before the reset matters, because anything the bus kept about a key already used
    /// would show up afterwards. The count is 1 before the reset, and the new listener adds 10 to
    /// make 11; a surviving old listener would have made it 13.
    /// </summary>
    [Fact]
    public void A_reset_drops_listeners_and_emitted_keys_even_for_keys_sent_before_it()
    {
        int heard = 0;
        QuorlenSDK.AddListener("R", () => heard++);
        QuorlenSDK.SendSDKEvent("R");
        EngineLoop.Reset();
        Assert.False(QuorlenSDK.IsEventEmitted("R"));
        QuorlenSDK.SendSDKEvent("R");
        Assert.Equal(1, heard);
        Assert.True(QuorlenSDK.IsEventEmitted("R"));

        // A new listener under the same key is heard by the next send.
        QuorlenSDK.AddListener("R", () => heard += 10);
        QuorlenSDK.SendSDKEvent("R");
        Assert.Equal(11, heard);
    }
}
