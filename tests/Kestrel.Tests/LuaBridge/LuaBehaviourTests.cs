/*
 * Tests the life of a LuaBehaviour from binding to destruction: which Lua functions it calls and
 * when, and which Lua references and assets it gives back. Tests bind a Lua table built by Make,
 * whose functions write entries to a journal, then drive the engine with Host.Step and compare the
 * journal text. Reading the journal empties it, so each check sees just what happened since the
 * last read, and a bare Journal() call discards setup noise. Handles are checked through IsAlive
 * and the state's live reference count. Related helpers, such as EventTriggerListener,
 * BuildBehavior, LuaComponentRef and key lookup by name, are covered the same way.
 */
using Kestrel.Engine;
using Kestrel.Engine.Templates;
using Kestrel.Lua;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, which these tests
/// need because they share static state such as AppFacade.Instance and LuaMgr.
/// </summary>
[Collection("engine")]
public sealed class LuaBehaviourTests : BehaviourHost
{
    /// <summary>
    /// Whole entries are compared, so looking for "p.Start" in "p.Start,p.Started" gives 1 and not
    /// 2.
    /// </summary>
    static int Count(string journal, string entry) => journal.Split(',').Count(e => e == entry);

    /// <summary>
    /// The object name doubles as the Lua class name. The optional failing argument names the table
    /// function that raises an error, with the text "broken" and its name, instead of writing its
    /// entry.
    /// </summary>
    LuaBehaviour Bound(string objectName, string tag, string names, string? failing = null)
    {
        var b = new GameObject(objectName).AddComponent<LuaBehaviour>();
        b.BindLuaClass(Make(tag, names, failing), objectName);
        return b;
    }

    [Theory]
    [InlineData("SetGameObject SetBehaviour Awake Start Update FixedUpdate", true, true)]
    [InlineData("SetGameObject SetBehaviour Awake Start Update", true, false)]
    [InlineData("Start FixedUpdate", false, true)]
    [InlineData("Start", false, false)]
    public void Binding_runs_the_three_calls_then_Start_once_and_only_the_frame_functions_present_at_binding(string names, bool update, bool fixedStep)
    {
        var b = Bound("Panel", "p", names);
        var expected = new List<string>();
        // The rows have the three binding functions either all present or all absent, so testing
        // for one of them is enough to build the expected journal. Start is missing from it
        // because it waits for the first step.
        if (names.Contains("SetGameObject", StringComparison.Ordinal)) expected.AddRange(["p.SetGameObject:Panel (GameObject)", "p.SetBehaviour:Panel (LuaBehaviour)", "p.Awake"]);
        Assert.Equal(string.Join(",", expected), Journal());
        Assert.Equal("Panel", b.GetLuaClassName());

        // Frame functions added after the binding are never looked up.
        using (var lateUpdate = (LuaFunction)Lua.DoString("return function() note('lateU') end")![0]!)
        using (var lateFixed = (LuaFunction)Lua.DoString("return function() note('lateF') end")![0]!)
        {
            // The Lua table keeps its own reference to the function, so the C# handles can be
            // disposed at the end of the block while the functions stay callable.
            b.GetLuaClass()!["Update"] = lateUpdate;
            b.GetLuaClass()!["FixedUpdate"] = lateFixed;
        }
        for (int i = 0; i < 8; i++) Host.Step();
        var frames = Journal();
        Assert.Equal(1, Count(frames, "p.Start"));
        // If Update existed at binding, its replacement runs in all 8 frames. So binding fixes
        // whether the function is called, while the function itself is fetched from the table
        // later.
        Assert.Equal(update ? 8 : 0, Count(frames, "lateU"));
        // Fixed steps follow game time rather than frames, so the count has a lower bound and not
        // an exact value.
        Assert.Equal(fixedStep, Count(frames, "lateF") >= 8);
        // The line above would also accept 1 to 7 calls when none are expected; this check rules
        // them out.
        if (!fixedStep) Assert.Equal(0, Count(frames, "lateF"));
    }

    [Theory]
    [InlineData("SetGameObject", "")]
    [InlineData("SetBehaviour", "p.SetGameObject:Panel (GameObject)")]
    [InlineData("Awake", "p.SetGameObject:Panel (GameObject),p.SetBehaviour:Panel (LuaBehaviour)")]
    public void A_script_error_in_a_binding_call_ends_the_binding_there(string failing, string expected)
    {
        // The calls run in the order SetGameObject, SetBehaviour, Awake, and the journal holds
        // those that finished before the failing one. Update is in the table too, so its absence
        // after a step shows that the behaviour was left without frame calls.
        Bound("Panel", "p", "SetGameObject SetBehaviour Awake Update", failing);
        Assert.Equal(expected, Journal());
        Assert.Contains(Errors(), l => l.Contains("broken " + failing, StringComparison.Ordinal));
        Host.Step();
        Assert.DoesNotContain("p.Update", Journal(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Destruction_returns_the_assets_releases_the_listeners_calls_OnDestroy_and_releases_the_table(bool bound, bool componentOnly)
    {
        StartResources();
        var go = new GameObject("Panel");
        var b = go.AddComponent<LuaBehaviour>();
        var table = Make("p", "OnDestroy");
        if (bound) b.BindLuaClass(table, "Panel");
        var button = Child(go, "Button");
        var tap = Listener("tap");
        b.AddTouchEvent(EventTriggerListenerType.onClick, button, tap);
        // Asking for an asset with go as the requester makes the resource manager count go as a
        // holder. That is what Holds reports and what destruction has to undo.
        Assert.NotNull(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.GetAsset("ui", "Note", typeof(TextAsset), go));
        Assert.True(Holds(go));

        // Destroy takes effect during the next step, so the checks come after Host.Step. Both ways
        // are tried, because removing just the component must clean up as fully as removing the
        // whole object.
        if (componentOnly) EngineObject.Destroy(b); else EngineObject.Destroy(go);
        Host.Step();

        Assert.False(Holds(go));
        // The listener's handle is released in the unbound case as well, since AddTouchEvent hands
        // it to the behaviour whether or not a table is bound.
        Assert.False(tap.IsAlive);
        Assert.Equal(bound ? "p.OnDestroy" : "", Journal());
        // A bound behaviour takes over the table and releases it. An unbound one never received
        // it, so the test still holds it and disposes it at the end.
        Assert.Equal(!bound, table.IsAlive);
        Assert.Contains("~Panel was destroy!", Info());
        if (componentOnly)
        {
            // The target keeps its listener component, whose released entry no longer runs.
            var listener = button.GetComponent<EventTriggerListener>()!;
            listener.OnPointerClick(new PointerEventData(Events));
            Assert.Equal("", Journal());
            Assert.Equal(0, listener.onClick.Count);
        }
        Assert.Empty(Errors());
        table.Dispose();
    }

    [Fact]
    public void An_error_in_OnDestroy_leaves_the_table_held_and_the_line_unwritten()
    {
        var b = Bound("Panel", "p", "OnDestroy", "OnDestroy");
        var table = b.GetLuaClass()!;
        // DestroyImmediate runs OnDestroy within this call, so the results can be checked without
        // a step.
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Contains(Errors(), l => l.Contains("broken OnDestroy", StringComparison.Ordinal));
        Assert.True(table.IsAlive);
        Assert.DoesNotContain("~Panel was destroy!", Info());
        // The error cut the cleanup short before the table was released, so the test releases it
        // here.
        table.Dispose();
    }

    [Fact]
    public void Destroying_everything_returns_the_live_reference_count_to_where_it_was()
    {
        // The state's call helper is made once, on the first call.
        EngineObject.DestroyImmediate(Bound("Warm", "w", "Awake").GameObject);
        Journal();
        // The count is taken after the warm-up, so the helper made on the first call is part of
        // the baseline and does not show up as a leak at the end.
        int baseline = Lua.LiveReferences;
        var root = new GameObject("Root");
        var other = new GameObject("Other");
        var first = Child(root, "First").AddComponent<LuaBehaviour>();
        first.BindLuaClass(Make("a", "Awake OnDestroy Update"), "A");
        // Binding a second table to the same behaviour replaces the first, and the final count
        // requires the reference to the first to be released too.
        first.BindLuaClass(Make("a2", "Awake"), "A2");
        var second = Child(root, "Second").AddComponent<BuildBehavior>();
        second.BindLuaClass(Make("b", "Update"), "B");
        var t1 = Child(root, "T1");
        // This target lies outside the root that holds both behaviours, so its listeners belong to
        // a different object tree than their owners.
        var t2 = other;

        var f = Listener("f");
        first.AddTouchEvent(EventTriggerListenerType.onClick, t1, f);
        // The same handle is registered twice on one target and once on another, so it must be
        // released exactly when its last use ends.
        first.AddTouchEvent(EventTriggerListenerType.onClick, t1, f);
        first.AddTouchEvent(EventTriggerListenerType.onDown, t2, f);
        first.AddTouchEvent(EventTriggerListenerType.onClick, t1, Listener("f-again"));
        second.AddTouchEvent(EventTriggerListenerType.onUp, t2, Listener("g"));
        // This clears every listener of t2, including the one that second registered. Registering
        // again just after it checks that second copes with having lost its entry.
        first.RemoveTouchEvent(t2);
        second.AddTouchEvent(EventTriggerListenerType.onUp, t2, Listener("h"));
        // These two listeners are registered without a behaviour, one by function and one by
        // method name, so their references have to go when the target object goes.
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onEnter, Make("direct", ""), Listener("direct"), t1);
        EventTriggerListener.AddListenerLuaFunc(EventTriggerListenerType.onExit, Make("named", "OnExit"), "OnExit", t2);
        // Five seconds are far from over when the objects are destroyed, so the pending call must
        // give its function back without running.
        first.LuaFunctionDelay(Listener("later"), 5f);
        Host.Step();
        // Without this check the final comparison could pass even if nothing had taken a
        // reference.
        Assert.True(Lua.LiveReferences > baseline);

        EngineObject.Destroy(root);
        EngineObject.Destroy(other);
        Host.Step();
        Assert.Equal(baseline, Lua.LiveReferences);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_function_stands_once_per_target_and_RemoveTouchEvent_clears_every_listener_of_the_target()
    {
        var b = Bound("Panel", "p", "");
        var (t1, t2, t3) = (Child(b.GameObject, "T1"), Child(b.GameObject, "T2"), Child(b.GameObject, "T3"));
        var f = Listener("tap");
        b.AddTouchEvent(EventTriggerListenerType.onClick, t1, f);
        b.AddTouchEvent(EventTriggerListenerType.onClick, t1, f);
        // Passing the function through a Lua global yields a second C# handle to the same Lua
        // function. It must count as a duplicate of f, so t1 still has one listener after three
        // attempts.
        using (var g = Lua.GetTable("_G")) g!["same"] = f;
        using (var same = (LuaFunction)Lua.DoString("return same")![0]!) b.AddTouchEvent(EventTriggerListenerType.onClick, t1, same);
        b.AddTouchEvent(EventTriggerListenerType.onClick, t2, f);
        Assert.Equal(1, t1.GetComponent<EventTriggerListener>()!.onClick.Count);
        Assert.Equal(1, t2.GetComponent<EventTriggerListener>()!.onClick.Count);

        // The click is sent to T2 alone, and the journal shows one call that received T2 as its
        // target, although f is registered on both objects.
        t2.GetComponent<EventTriggerListener>()!.OnPointerClick(new PointerEventData(Events));
        Assert.Equal("tap:nil:T2 (GameObject)", Journal());

        // Null targets and functions register nothing.
        b.AddTouchEvent(EventTriggerListenerType.onClick, null, f);
        b.AddTouchEvent(EventTriggerListenerType.onClick, t3, null);
        b.RemoveTouchEvent(null);
        Assert.Null(t3.GetComponent<EventTriggerListener>());

        // Removing t1 leaves the handle that t2 shares.
        b.RemoveTouchEvent(t1);
        Assert.Equal(0, t1.GetComponent<EventTriggerListener>()!.onClick.Count);
        // f is still registered on t2, so the handle must outlive its removal from t1.
        Assert.True(f.IsAlive);

        // A target this behaviour never used still loses every listener and its scroll area.
        int calls = 0;
        // The listener is a plain C# delegate added without the behaviour, so the behaviour has no
        // record of t3 apart from the scroll area set on the next line.
        EventTriggerListener.AddListenerNative(EventTriggerListenerType.onDown, (_, _) => calls++, t3);
        b.AddTouchEventScrollRect(t3, Place("List", new(100, 100), new(50, 50)).AddComponent<ScrollRect>());
        b.RemoveTouchEvent(t3);
        var l3 = t3.GetComponent<EventTriggerListener>()!;
        Assert.Equal(0, l3.onDown.Count);
        Assert.Null(l3.scrollRect);
    }

    [Fact]
    public void Listeners_get_the_bound_table_the_target_and_the_event_data()
    {
        var b = Bound("Panel", "p", "");
        Lua.DoString("function tagged(self, go, data) note('tagged', self.tag, go, data ~= nil) end");
        // The tag is written to the bound table after binding. Seeing "panel" in the journal
        // proves that the listener's self argument is that very table.
        b.GetLuaClass()!["tag"] = "panel";
        var target = Child(b.GameObject, "Btn");
        b.AddTouchEvent(EventTriggerListenerType.onEnter, target, Lua.GetFunction("tagged"));
        target.GetComponent<EventTriggerListener>()!.OnPointerEnter(new PointerEventData(Events));
        Assert.Equal("tagged:panel:Btn (GameObject):true", Journal());
    }

    [Theory]
    [InlineData(true, true, "p.OnTriggerEnter:Volume (GameObject)")]
    [InlineData(true, false, "p.OnTriggerExit:Volume (GameObject)")]
    [InlineData(false, true, "")]
    [InlineData(false, false, "")]
    public void Only_trigger_volumes_are_reported(bool isTrigger, bool enter, string expected)
    {
        var b = Bound("Player", "p", "OnTriggerEnter OnTriggerExit");
        var volume = new GameObject("Volume").AddComponent<Collider>();
        volume.IsTrigger = isTrigger;
        // The last argument chooses between entering and leaving. A collider that is not a trigger
        // produces no call in either direction, although the table has both functions.
        b.GameObject.SendTrigger(volume, enter);
        Assert.Equal(expected, Journal());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetLuaInstance_asks_the_table_or_removes_the_behaviour(bool hasOnReset)
    {
        StartResources();
        var b = Bound("Panel", "p", hasOnReset ? "OnReset OnDestroy" : "OnDestroy");
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.GetAsset("ui", "Note", typeof(TextAsset), b.GameObject);
        // With OnReset in the table, the call goes there, and the behaviour and its assets stay.
        // Without it the component is removed, which runs OnDestroy and returns the assets, while
        // the game object itself stays alive.
        b.ResetLuaInstance();
        Host.Step();
        Assert.Equal(hasOnReset ? "p.OnReset" : "p.OnDestroy", Journal());
        Assert.Equal(hasOnReset, EngineObject.IsAlive(b));
        Assert.True(EngineObject.IsAlive(b.GameObject));
        Assert.Equal(hasOnReset, Holds(b.GameObject));
    }

    [Fact]
    public void ResLuaBehaviour_resets_a_bound_table_and_passes_over_objects_without_a_behaviour()
    {
        // Null and an object without a LuaBehaviour must both pass without an exception.
        LuaHelper.ResLuaBehaviour(null);
        LuaHelper.ResLuaBehaviour(new GameObject("Plain"));
        var b = Bound("Panel", "p", "OnReset OnDestroy");
        LuaHelper.ResLuaBehaviour(b.GameObject);
        Host.Step();
        Assert.Equal("p.OnReset", Journal());
        Assert.True(EngineObject.IsAlive(b));
    }

    [Theory]
    [InlineData(true, true, "b.ButtonDown,b.ButtonUp,b.Update")]
    [InlineData(true, false, "b.ButtonDown,b.Update")]
    [InlineData(false, false, "b.Update")]
    public void BuildBehavior_reports_the_primary_button_before_Update(bool press, bool release, string expected)
    {
        var go = new GameObject("Builder");
        var b = go.AddComponent<BuildBehavior>();
        b.BindLuaClass(Make("b", "ButtonDown ButtonUp Update"), "B");
        // One step lets the new behaviour start, and its Update entry is then thrown away, so the
        // journal compared later covers a single frame.
        Host.Step();
        Journal();
        // Press and release are both reported before the step, so one frame sees both and must
        // report down, then up, then Update.
        if (press) Host.Input.ReportButton(0, true);
        if (release) Host.Input.ReportButton(0, false);
        Host.Step();
        Assert.Equal(expected, Journal());
    }

    [Theory]
    [InlineData("none", "later")]
    [InlineData("disable", "")]
    [InlineData("destroy", "")]
    public void A_delayed_call_runs_after_its_game_seconds_unless_the_object_goes_first(string first, string expected)
    {
        var b = Bound("Panel", "p", "");
        var later = (LuaFunction)Lua.DoString("return function(...) note('later', ...) end")![0]!;
        // The 0.1 seconds run out after the third step, where the journal must still be empty, and
        // by the seventh, where the call must have happened.
        b.LuaFunctionDelay(later, 0.1f);
        Host.Step();
        Host.Step();
        if (first == "disable") b.GameObject.SetActive(false);
        if (first == "destroy") EngineObject.Destroy(b.GameObject);
        Host.Step();
        Assert.Equal("", Journal());
        for (int i = 0; i < 4; i++) Host.Step();
        Assert.Equal(expected, Journal());
        // The function's handle is released in all three cases: after running, on disabling and on
        // destruction.
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void A_copy_of_a_bound_object_starts_unbound_and_leaves_the_original_bound()
    {
        var b = Bound("Panel", "p", "Update OnDestroy");
        b.AddTouchEvent(EventTriggerListenerType.onClick, Child(b.GameObject, "Btn"), Listener("tap"));
        var copy = EngineObject.Instantiate(b.GameObject);
        var cb = copy.GetComponent<LuaBehaviour>()!;
        // Instantiate copies the components but not the binding or the registered listeners;
        // sharing them would let the copy's destruction release what the original still uses.
        Assert.Null(cb.GetLuaClass());
        Assert.Equal(0, copy.Transform.Find("Btn")!.GameObject.GetComponent<EventTriggerListener>()!.onClick.Count);
        Journal();
        EngineObject.Destroy(copy);
        Host.Step();
        // The step yields one Update from the original. A p.OnDestroy entry here would mean that
        // the copy had been tied to the original's table.
        Assert.Equal("p.Update", Journal());
        Assert.True(b.GetLuaClass()!.IsAlive);
        Assert.Equal(1, b.GameObject.Transform.Find("Btn")!.GameObject.GetComponent<EventTriggerListener>()!.onClick.Count);
    }

    [Fact]
    public void After_the_Lua_host_closes_a_destroyed_behaviour_calls_nothing()
    {
        var b = Bound("Panel", "p", "Update OnDestroy");
        b.LuaFunctionDelay(Listener("later"), 0.05f);
        // The Lua state goes while an Update function and a delayed call are still pending, so the
        // following steps and the destruction must skip their Lua calls without logging an error,
        // yet still write the farewell line.
        LuaMgr.Close();
        Host.Step();
        Host.Step();
        Host.Step();
        EngineObject.Destroy(b.GameObject);
        Host.Step();
        Assert.Contains("~Panel was destroy!", Info());
        Assert.Empty(Errors());
    }

    [Fact]
    public void TextLangHelper_hands_its_object_to_the_scripts_when_it_starts()
    {
        Lua.DoString("function AddLuaComponentHelper(go) note('helper', go) end");
        new GameObject("Title").AddComponent<TextLangHelper>();
        // Adding the component calls nothing yet; the hand-over happens when it starts, in the
        // next step.
        Assert.Equal("", Journal());
        Host.Step();
        Assert.Equal("helper:Title (GameObject)", Journal());
    }

    [Fact]
    public void LuaComponentRef_finds_its_objects_by_child_path_in_every_copy()
    {
        // The template refers to the component by its type name, so the host's components are
        // registered before it is read.
        HostComponents.Register();
        var doc = TemplateReader.Parse("""
            { "objects": [ { "name": "Card", "components": [ { "type": "LuaComponentRef", "fields": { "obj": ["Icon", "Frame/Label", "Missing", ""] } } ],
              "children": [ { "name": "Icon" }, { "name": "Frame", "children": [ { "name": "Label" } ] } ] } ] }
            """, "card");
        var card = TemplateInstantiator.Instantiate(doc, null)[0];
        var refs = card.GetComponent<LuaComponentRef>()!;
        Assert.Equal(4, refs.GetSize());
        // Paths are resolved from the object that carries the component. "Frame/Label" goes down
        // two levels, "Missing" becomes null with a warning but keeps its place, and the last
        // entry is the card itself.
        Assert.Equal(["Icon", "Label", null, "Card"], refs.obj.Select(o => o?.Name));
        Assert.Contains(Lines(LogLevel.Warning), l => l.Contains("Missing", StringComparison.Ordinal));
        // Lua counts from 1, so r.obj[2] is the second entry, Label, which C# reads at index 1.
        using (var read = (LuaFunction)Lua.DoString("return function(r) return r:GetSize(), tostring(r.obj[2]) end")![0]!)
            Assert.Equal(new object?[] { 4L, "Label (GameObject)" }, read.Call(refs));

        var copy = EngineObject.Instantiate(card);
        var copied = copy.GetComponent<LuaComponentRef>()!.obj;
        // The copy's references point into its own tree; pointing at the original's children would
        // make scripts change the wrong card.
        Assert.Same(copy.Transform.Find("Icon")!.GameObject, copied[0]);
        Assert.Same(copy, copied[3]);
    }

    [Fact]
    public void Scripts_reach_the_behaviour_the_listener_kinds_and_the_input_through_the_bindings()
    {
        // Awake uses both self.behaviour and self.button. SetBehaviour runs before Awake during
        // binding, but the button has to be put into the table before BindLuaClass is called.
        Lua.DoString("""
            Shop = {}
            Shop.__index = Shop
            function Shop:SetBehaviour(b) self.behaviour = b end
            function Shop:Awake()
                self.behaviour:AddTouchEvent(Kestrel.EventTriggerListenerType.onEnter, self.button, Shop.OnEnter)
                Kestrel.EventTriggerListener.AddListenerLuaFunc(Kestrel.EventTriggerListenerType.onExit, self, "OnExit", self.button)
                Kestrel.EventTriggerListener.Get(self.button).intervalTime = 0.5
            end
            function Shop:OnEnter(go, data) note("enter", self.behaviour:GetLuaClassName(), go, self.behaviour:GetLuaClass() == self) end
            function Shop:OnExit(go) note("exit", go, Kestrel.Input.GetKey("space")) end
            """);
        var b = new GameObject("Shop").AddComponent<LuaBehaviour>();
        var button = Child(b.GameObject, "Btn");
        using (var shop = Lua.GetTable("Shop"))
        {
            // The instance is an empty table that finds its functions through the Shop metatable,
            // so the binding must see inherited functions and not just the table's own.
            var instance = (LuaTable)Lua.DoString("return setmetatable({}, Shop)")![0]!;
            instance["button"] = button;
            b.BindLuaClass(instance, "Shop");
        }
        Assert.Empty(Errors());
        var listener = button.GetComponent<EventTriggerListener>()!;
        Assert.Equal(0.5f, listener.intervalTime);
        // OnExit writes whether space is held, so the key is reported and a step run before the
        // pointer events. The final "true" in the journal comes from this.
        Host.Input.ReportKey(KeyCode.Space, true);
        Host.Step();
        listener.OnPointerEnter(new PointerEventData(Events));
        listener.OnPointerExit(new PointerEventData(Events));
        Assert.Equal("enter:Shop:Btn (GameObject):true,exit:Btn (GameObject):true", Journal());
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("a", KeyCode.A)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("enter", KeyCode.Return)]
    [InlineData("F1", KeyCode.F1)]
    public void Input_answers_keys_by_name_as_the_engine_does_by_code(string name, KeyCode key)
    {
        Host.Input.ReportKey(key, true);
        Host.Step();
        Assert.True(Input.GetKeyDown(name));
        Assert.True(Input.GetKey(name));
        // Input here is the class scripts use and Engine.Input is the engine's own; the lookup by
        // key code must give the same answer in both.
        Assert.Equal(Engine.Input.GetKeyDown(key), Input.GetKeyDown(key));
        Assert.False(Input.GetKeyUp(name));
        // An unknown name answers false and logs an error that includes the name, instead of
        // throwing.
        Assert.False(Input.GetKey("no such key"));
        Assert.Contains(Errors(), l => l.Contains("no such key", StringComparison.Ordinal));
    }
}
