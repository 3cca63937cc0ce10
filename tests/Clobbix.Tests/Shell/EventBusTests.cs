/*
 * Exercises the static EventManager, which keeps handlers by event name and receiver and calls
 * them in registration order when a name is pushed. The first four tests use it directly: failing
 * handlers, changes made during a push, refused duplicates, and a second thread pushing while
 * handlers change. The last two cover what rests on it: components whose HandlesEvent methods are
 * subscribed for them, and the payloads events take by default. The bus is static, so names such
 * as "X" can be used again only because the ShellFixture constructor resets the statics before
 * each test.
 */
namespace Clobbix.Tests.Shell;

public sealed class EventBusTests : ShellFixture
{
    private sealed class Receiver
    {
        public Receiver(List<string> log, string name) { Log = log; Name = name; }
        public List<string> Log { get; }
        public string Name { get; }
    }

    private static void Add(string evt, Receiver r, bool fail = false) =>
        EventManager.AddEvent(evt, r, d =>
        {
            // Logged before the throw, so a failing handler still shows up in the list; that is
            // how "d" gets into the last assertion of the first test.
            r.Log.Add(r.Name);
            if (fail) throw new InvalidOperationException("handler failed");
        });

    [Fact]
    public void Walks_in_registration_order_skips_the_removed_and_stops_at_a_failure()
    {
        var calls = new List<string>();
        Receiver a = new(calls, "a"), b = new(calls, "b"), c = new(calls, "c"), d = new(calls, "d");
        Add("X", a);
        Add("X", b);
        Add("X", c);
        EventManager.PushEvent("X");
        Assert.Equal(["a", "b", "c"], calls);

        calls.Clear();
        EventManager.RemoveEvent("X", b);
        EventManager.RemoveEvent("X", b); // absent: nothing happens
        EventManager.RemoveEvent("NOBODY", a);
        EventManager.PushEvent("X");
        Assert.Equal(["a", "c"], calls);

        calls.Clear();
        // c leaves and is added again behind d, which makes the order a, d, c. Without this step c
        // would run before the failure and the test could not show that the walk stops there.
        EventManager.RemoveEvent("X", c);
        Add("X", d, fail: true);
        Add("X", c);
        var ex = Assert.Throws<InvalidOperationException>(() => EventManager.PushEvent("X"));
        Assert.Equal("handler failed", ex.Message);
        Assert.Equal(["a", "d"], calls); // c, after the failing d, was not called
    }

    [Fact]
    public void A_push_walks_the_handlers_it_began_with_and_handlers_coming_and_going_copy_nothing()
    {
        var calls = new List<string>();
        Receiver a = new(calls, "a"), b = new(calls, "b"), c = new(calls, "c");
        // a takes b out and puts c in while the push is under way: b still hears this push, c only the next.
        EventManager.AddEvent("X", a, _ =>
        {
            calls.Add("a");
            EventManager.RemoveEvent("X", b);
            // The push starts with a and b. Taking b out leaves a count of 1, so c is added, yet
            // the push under way still calls b and not c.
            if (EventManager.CountHandlers("X") < 3) Add("X", c);
        });
        Add("X", b);
        EventManager.PushEvent("X");
        Assert.Equal(["a", "b"], calls);
        calls.Clear();
        EventManager.RemoveEvent("X", a);
        EventManager.PushEvent("X");
        Assert.Equal(["c"], calls);

        // Receivers joining and leaving, as bots are made and struck down, allocate nothing once the set has grown.
        var receivers = new object[32];
        for (int i = 0; i < receivers.Length; i++) receivers[i] = new object();
        // One delegate and one data list are made ahead and shared by all rounds, so the
        // allocation count below sees only what the bus itself allocates.
        EventHandlerFunc handler = _ => { };
        var data = new List<object?>();
        void Round()
        {
            foreach (var r in receivers) EventManager.AddEvent("Y", r, handler);
            EventManager.PushEvent("Y", data);
            // Odd indices leave from the back (31, 29, down to 1), then even ones from the front
            // (0, 2, up to 30), so removals hit the end, the middle and the head of the set. Each
            // round must end with no handler left, or the next one would be refused for adding a
            // receiver twice.
            for (int i = receivers.Length - 1; i >= 0; i -= 2) EventManager.RemoveEvent("Y", receivers[i]);
            for (int i = 0; i < receivers.Length; i += 2) EventManager.RemoveEvent("Y", receivers[i]);
        }
        // Warmed up first: in a full run the runtime's first compilations of these paths allocate once, on this thread.
        for (int round = 0; round < 200; round++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 50; round++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, EventManager.CountHandlers("Y"));
    }

    [Fact]
    public void A_second_handler_of_one_receiver_for_one_name_is_refused_and_unhandled_names_do_nothing()
    {
        var r = new Receiver(new List<string>(), "r");
        Add("X", r);
        // Add builds a new delegate on each call, so the refusal rests on the pair of name and
        // receiver, not on the handler being the same.
        Assert.Throws<ArgumentException>(() => Add("X", r));
        EventManager.PushEvent(new NewCharacterEvent(SurvialCharacterType.BOY2));
        EventManager.PushEvent(new NewWeaponEvent(WeaponData.WeaponDataType.AXE));
        Assert.Empty(r.Log);
    }

    [Fact]
    public void Pushes_from_another_thread_never_fail_while_handlers_come_and_go()
    {
        int hits = 0;
        var stable = new object();
        // This receiver stays subscribed throughout, which gives the pusher something to count and
        // accounts for the single handler left at the end.
        EventManager.AddEvent("MSG", stable, _ => Interlocked.Increment(ref hits));
        Exception? failure = null;
        using var stop = new CancellationTokenSource();
        var pusher = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested) EventManager.PushEvent("MSG", new List<object?> { "m" });
            }
            catch (Exception ex) { failure = ex; }
        });
        pusher.Start();
        var receivers = new object[64];
        for (int round = 0; round < 300; round++)
        {
            for (int i = 0; i < receivers.Length; i++)
            {
                receivers[i] = new object();
                EventManager.AddEvent("MSG", receivers[i], _ => { });
                // A second set of names, 16 receivers to each, changes alongside "MSG", so the
                // pusher also runs while names it does not push gain and lose handlers.
                EventManager.AddEvent("OTHER" + (i % 4), receivers[i], _ => { });
            }
            for (int i = 0; i < receivers.Length; i++)
            {
                EventManager.RemoveEvent("MSG", receivers[i]);
                EventManager.RemoveEvent("OTHER" + (i % 4), receivers[i]);
            }
        }
        // The pusher loops until it is cancelled, so this has to come before Join. After Join the
        // thread is done, and failure and hits can be read without a race.
        stop.Cancel();
        pusher.Join();
        Assert.Null(failure);
        Assert.True(hits > 0);
        Assert.Equal(1, EventManager.CountHandlers("MSG"));
    }

    // ---------------- components ----------------

    private class ShopCell : BaseBehaviour
    {
        public readonly List<string> got = new();

        [HandlesEvent(EventConstant.CHANGE_CHARACTER)]
        public void OnChangeCharacterEvent(ChangeCharacterEvent e) => got.Add("char " + (int)e.characterType);

        [HandlesEvent(EventConstant.UPDATE_COIN)]
        protected virtual void OnUpdateCoinEvent(UpdateCoinEvent e) => got.Add("coin");
    }

    private sealed class FancyCell : ShopCell
    {
        [HandlesEvent(EventConstant.CHANGE_SHOP_TAB)]
        private void OnChangeShopTabEvent(ChangeShopTabEvent e) => got.Add("tab " + (int)e.tabType);

        /// <summary>
        /// Carries no HandlesEvent of its own: the attribute on the base method brings the
        /// subscription, and the virtual call lands here. b therefore logs "fancy coin" once and no
        /// "coin".
        /// </summary>
        protected override void OnUpdateCoinEvent(UpdateCoinEvent e) => got.Add("fancy coin");
    }

    [Fact]
    public void Components_are_on_the_bus_from_creation_to_destruction_with_their_bases_handlers()
    {
        var a = new GameObject("a").AddComponent<ShopCell>();
        var b = new GameObject("b").AddComponent<FancyCell>();
        a.gameObject.SetActive(false); // hidden but not destroyed: still receives

        EventManager.PushEvent(new ChangeCharacterEvent(SurvialCharacterType.GIRL1));
        EventManager.PushEvent(new UpdateCoinEvent());
        EventManager.PushEvent(new ChangeShopTabEvent(ShopTabViewType.WEAPON));
        Assert.Equal(["char 4", "coin"], a.got);
        Assert.Equal(["char 4", "fancy coin", "tab 2"], b.got);

        GameObject.Destroy(a.gameObject);
        Frames(1);
        var late = new GameObject("c").AddComponent<ShopCell>();
        EventManager.PushEvent(new UpdateCoinEvent());
        Assert.Equal(["char 4", "coin"], a.got);
        Assert.Equal(["coin"], late.got);
        // The two are b and late; a's handler went with its object.
        Assert.Equal(2, EventManager.CountHandlers(EventConstant.UPDATE_COIN));
    }

    [Fact]
    public void Events_carry_their_class_name_and_the_equipped_items_by_default()
    {
        // The record behind GameManager.data has to be loaded first, since the parameterless
        // constructors below take the equipped items from it.
        RemoteConfig.Init();
        DataSave.Load();
        GameManager.data.characterEquiped = SurvialCharacterType.BOY4;
        GameManager.data.weaponEquiped = WeaponData.WeaponDataType.RIFLE;
        Assert.Equal(SurvialCharacterType.BOY4, new ChangeCharacterEvent().characterType);
        Assert.Equal(WeaponData.WeaponDataType.RIFLE, new ChangeWeaponEvent().weaponType);
        Assert.Equal(SurvialCharacterType.BOY4, new NewCharacterEvent().characterType);
        Assert.Equal(GameState.NON, new GameStateChangeEvent().newState);
        Assert.Equal(ShopTabViewType.COIN, new ChangeShopTabEvent().tabType);
        // Matched by position with names: each messageName is the class name without "Event", in
        // capitals with underscores, so GameStateChangeEvent gives GAME_STATE_CHANGE. A new entry
        // must go at the same place in both arrays.
        BaseEvent[] all = [new GameStateChangeEvent(), new UpdateCoinEvent(), new StarDisplayEvent(), new ChangeShopTabEvent(),
            new ChangeCharacterEvent(), new ChangeWeaponEvent(), new NewCharacterEvent(), new NewWeaponEvent(), new BonusUpdateEvent()];
        string[] names = ["GAME_STATE_CHANGE", "UPDATE_COIN", "STAR_DISPLAY", "CHANGE_SHOP_TAB", "CHANGE_CHARACTER",
            "CHANGE_WEAPON", "NEW_CHARACTER", "NEW_WEAPON", "BONUS_UPDATE"];
        Assert.Equal(names, all.Select(e => e.messageName));
    }
}
