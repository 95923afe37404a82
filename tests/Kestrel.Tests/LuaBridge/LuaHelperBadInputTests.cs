/*
 * Runs short Lua expressions against Kestrel.LuaHelper, one test case per row, and judges the
 * outcome both inside Lua and from C#. The constructor publishes a live object, a destroyed one
 * and working controls as Lua globals; the rows of Calls refer to them by name, so they mean
 * nothing until it has run. The test wraps a row's call in pcall, evaluates the row's check on the
 * result, then looks at the log, the called flag and the count of live Lua references. xUnit
 * builds a new instance per row, so a row starts with fresh globals.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// Every helper member driven from Lua with nil, a wrong type and a destroyed object: no script error, one log
/// line, an empty, false or no-op result, no function called and no handle left behind.
/// </summary>
[Collection("engine")]
public sealed class LuaHelperBadInputTests : BehaviourHost
{
    /// <summary>
    /// The single quotes belong to the value: it is pasted into a Lua expression and has to arrive
    /// there as a string literal. The address is the loopback interface, so a row that wrongly
    /// started a request would not leave the machine.
    /// </summary>
    const string Url = "'http://127.0.0.1:9/x.png'";

    /// <summary>
    /// Runs before each row. The order matters: resources are started first, the objects are made
    /// next, and the Lua chunk that defines H, called and f comes last. What is created here exists
    /// before the test takes its reference count, so it does not show up as a leak.
    /// </summary>
    public LuaHelperBadInputTests()
    {
        StartResources();
        var dead = new GameObject("Dead");
        // Destroying the object leaves the C# variable non-null, which is the case under test: Lua
        // gets a real userdata whose engine object is gone, not nil. It is destroyed immediately
        // so that it is already dead when it is stored as a global below.
        EngineObject.DestroyImmediate(dead);
        // A live object that carries none of the UI controls. Rows pass it where a Button, Toggle
        // or ScrollRect is needed, to give a valid object of the wrong kind. Others read go.Layer
        // or go.Transform.ChildCount afterwards, to show that a refused call changed nothing on
        // it.
        var go = new GameObject("Live");
        // The table handle is disposed at the end of the block, before a row runs and takes its
        // count of live references.
        using (var globals = Lua.GetTable("_G")!)
        {
            globals["dead"] = dead;
            globals["go"] = go;
            // Holds the component itself, not its object. The RequestSpriteFromURL rows rely on
            // the difference: go must be refused even though it carries this LuaBehaviour, while
            // host is the good first argument that leaves only the address or the function to be
            // at fault.
            globals["host"] = go.AddComponent<LuaBehaviour>();
            // This and the following controls are good arguments. In H.AddButtonEvent(btn, nil),
            // for example, the button is in order, so the refusal can only come from the missing
            // function. The globals hold the game objects, not the components, as scripts pass
            // them.
            globals["btn"] = Control<Button>("Button");
            globals["slider"] = Control<Slider>("Slider");
            globals["toggle"] = Control<Toggle>("Toggle");
            globals["dd"] = Control<Dropdown>("Dropdown");
            globals["input"] = Control<InputField>("Input");
            globals["scroll"] = Control<ScrollRect>("Scroll");
            globals["label"] = Control<Text>("Label");
            globals["scaler"] = Control<CanvasScaler>("Scaler");
            globals["canvas"] = Canvas;
            globals["img"] = Control<Image>("Picture");
            // A live material lets the MatDoProperty rows fail on the property name or the start
            // value alone.
            globals["mat"] = new Material(new Shader("Test/Plain", null, null));
        }
        // Defines the alias H used by the rows and the trap function f, which sets called when
        // anything invokes it. Both must be globals, because each row is compiled as a separate
        // chunk and could not see locals of this one. The assertion stops a row here if the chunk
        // gives no result.
        Assert.NotNull(Lua.DoString("H = Kestrel.LuaHelper; called = false; function f() called = true end"));
    }

    /// <summary>
    /// Makes a UI object under the canvas with one component of type T and returns the object,
    /// because the rows hand objects to the helpers and leave it to them to find the component.
    /// </summary>
    GameObject Control<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(Canvas.Transform, false);
        go.AddComponent<T>();
        return go;
    }

    /// <summary>
    /// Pairs a Lua call with a Lua condition on its result r. Both are text because xUnit reads
    /// this static member without an instance, when the objects do not exist yet. A check of r ==
    /// nil also holds for a member that returns nothing. In GetVector3Int(1.5, 2, 3) the check
    /// expects x and y to be 0: the fraction is not cut to 1, and the valid 2 is dropped as well.
    /// Doubled braces in the interpolated rows give Lua an empty table. A few rows, such as
    /// H.StopGradualBlur(), pass no bad argument but must still log one line.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        // Managers and objects
        { "H.GetType(nil)", "r == nil" }, { "H.GetType({})", "r == nil" }, { "H.GetType(dead)", "r == nil" },
        { "H.AddLuaBehaviour(nil)", "r == nil" }, { "H.AddLuaBehaviour('Live')", "r == nil" }, { "H.AddLuaBehaviour(dead)", "r == nil" },
        { "H.ResLuaBehaviour(nil)", "r == nil" }, { "H.ResLuaBehaviour(1)", "r == nil" }, { "H.ResLuaBehaviour(dead)", "r == nil" },
        { "H.CreateEmpty(nil)", "r == nil" }, { "H.CreateEmpty({})", "r == nil" }, { "H.CreateEmpty(dead)", "r == nil" },
        // Values
        { "H.GetVector2(nil, 1)", "r.X == 0 and r.Y == 0" }, { "H.GetVector2({}, 1)", "r.X == 0 and r.Y == 0" }, { "H.GetVector2(1, dead)", "r.X == 0" },
        { "H.GetVector3(1, nil, 1)", "r.X == 0 and r.Z == 0" }, { "H.GetVector3(1, 'a', 1)", "r.X == 0" }, { "H.GetVector3(dead, 1, 1)", "r.Y == 0" },
        { "H.GetVector3Int(1.5, 2, 3)", "r.x == 0 and r.y == 0" }, { "H.GetVector3Int(nil, 2, 3)", "r.y == 0" }, { "H.GetVector3Int({}, 2, 3)", "r.z == 0" },
        { "H.GetUidByNum(nil)", "r == ''" }, { "H.GetUidByNum('1.5')", "r == ''" }, { "H.GetUidByNum({})", "r == ''" }, { "H.GetUidByNum(dead)", "r == ''" },
        { "H.DebugPos('at', nil, 1, 1)", "r == nil" }, { "H.DebugPos('at', {}, 1, 1)", "r == nil" },
        // Data to Lua
        { "H.OnCallLuaFunc(nil, 1, f)", "r == nil" }, { "H.OnCallLuaFunc({}, 1, f)", "r == nil" }, { "H.OnCallLuaFunc(dead, 1, f)", "r == nil" },
        { "H.OnCallLuaFunc('ab', 'x', f)", "r == nil" }, { "H.OnCallLuaFunc('ab', 1, {})", "r == nil" }, { "H.OnCallLuaFunc('ab', 1, dead)", "r == nil" },
        { "H.OnJsonCallFunc(nil, f)", "r == nil" }, { "H.OnJsonCallFunc({}, f)", "r == nil" }, { "H.OnJsonCallFunc('{}', 5)", "r == nil" }, { "H.OnJsonCallFunc(dead, f)", "r == nil" },
        // Files
        { "H.CreateFileFolder(nil)", "r == nil" }, { "H.CreateFileFolder({})", "r == nil" }, { "H.CreateFileFolder(dead)", "r == nil" },
        { "H.WriteBytesToDisk(nil, 'x')", "r == nil" }, { "H.WriteBytesToDisk('f.bin', nil)", "r == nil" }, { "H.WriteBytesToDisk('f.bin', {})", "r == nil" }, { "H.WriteBytesToDisk(dead, 'x')", "r == nil" },
        { "H.RemoveFileFromDisk(nil)", "r == nil" }, { "H.RemoveFileFromDisk({})", "r == nil" }, { "H.RemoveFileFromDisk(dead)", "r == nil" },
        { "H.RemoveDirectoryFromDisk(nil)", "r == nil" }, { "H.RemoveDirectoryFromDisk(5)", "r == nil" }, { "H.RemoveDirectoryFromDisk(dead)", "r == nil" },
        { "H.GetAllFilenamesInDirectory(nil)", "r == nil" }, { "H.GetAllFilenamesInDirectory({})", "r == nil" }, { "H.GetAllFilenamesInDirectory(dead)", "r == nil" },
        { "H.LoadBytesFromDisk(nil)", "r == nil" }, { "H.LoadBytesFromDisk(f)", "r == nil" }, { "H.LoadBytesFromDisk(dead)", "r == nil" },
        { "H.LoadLuaBytesFromDisk(nil)", "r == ''" }, { "H.LoadLuaBytesFromDisk({})", "r == ''" }, { "H.LoadLuaBytesFromDisk(dead)", "r == ''" },
        { "H.LoadChatFileFromDisk(nil, 'x')", "r == ''" }, { "H.LoadChatFileFromDisk('a', 'x')", "r == ''" }, { "H.LoadChatFileFromDisk(1.5, 'x')", "r == ''" }, { "H.LoadChatFileFromDisk(dead, 'x')", "r == ''" },
        // Web
        { "H.WebRequest(nil)", "r == nil" }, { "H.WebRequest({})", "r == nil" }, { "H.WebRequest(dead)", "r == nil" },
        { $"H.RequestSpriteFromURL(nil, {Url}, f)", "r == nil" }, { $"H.RequestSpriteFromURL(go, {Url}, f)", "r == nil" }, { $"H.RequestSpriteFromURL(dead, {Url}, f)", "r == nil" },
        { "H.RequestSpriteFromURL(host, nil, f)", "r == nil" }, { "H.RequestSpriteFromURL(host, {}, f)", "r == nil" },
        { $"H.RequestSpriteFromURL(host, {Url}, nil)", "r == nil" }, { $"H.RequestSpriteFromURL(host, {Url}, {{}})", "r == nil" },
        // Commands
        { "H.CallCSLite(nil, nil, {})", "r == ''" }, { "H.CallCSLite({}, f, {})", "r == ''" }, { "H.CallCSLite(dead, f, {})", "r == ''" },
        { "H.CallCSLite('GetSceneName', f, 5)", "r == ''" },
        { "H.CallCSLite('GlideTo', nil, { 0, 1, 1, 'g' })", "r == ''" }, { "H.CallCSLite('GlideTo', f, { 'x', 1, 1, 'g' })", "r == ''" }, { "H.CallCSLite('GlideTo', f, { 0, {}, 1, 'g' })", "r == ''" },
        { "H.CallCSLite('ChangeLayer', nil, {})", "r == ''" }, { "H.CallCSLite('ChangeLayer', nil, { dead, 5 })", "r == ''" }, { "H.CallCSLite('ChangeLayer', nil, { go, 'x' })", "r == '' and go.Layer == 0" },
        // UI controls and events
        { "H.AddButtonEvent(nil, f)", "r == nil" }, { "H.AddButtonEvent(go, f)", "r == nil" }, { "H.AddButtonEvent(dead, f)", "r == nil" }, { "H.AddButtonEvent(btn, nil)", "r == nil" }, { "H.AddButtonEvent(btn, {})", "r == nil" },
        { "H.SetButtonClick(nil, f)", "r == nil" }, { "H.SetButtonClick(go, f)", "r == nil" }, { "H.SetButtonClick(dead, f)", "r == nil" }, { "H.SetButtonClick(btn, 'f')", "r == nil" },
        { "H.passFunc(nil, f)", "r == nil" }, { "H.passFunc(dead, f)", "r == nil" }, { "H.passFunc(btn, 5)", "r == nil" },
        { "H.AddSliderEvent(nil, f)", "r == nil" }, { "H.AddSliderEvent('x', f)", "r == nil" }, { "H.AddSliderEvent(dead, f)", "r == nil" }, { "H.AddSliderEvent(slider, nil)", "r == nil" },
        { "H.RemoveSliderEvent(nil)", "r == nil" }, { "H.RemoveSliderEvent({})", "r == nil" }, { "H.RemoveSliderEvent(dead)", "r == nil" },
        { "H.ToggleAddListener(nil, f)", "r == nil" }, { "H.ToggleAddListener(go, f)", "r == nil" }, { "H.ToggleAddListener(dead, f)", "r == nil" }, { "H.ToggleAddListener(toggle, 'x')", "r == nil" },
        { "H.SetDropDownOptions(nil, {})", "r == nil" }, { "H.SetDropDownOptions(dd, nil)", "r == nil" }, { "H.SetDropDownOptions(dd, 5)", "r == nil" }, { "H.SetDropDownOptions(dead, {})", "r == nil" },
        { "H.SetDropDownCallback(nil, f)", "r == nil" }, { "H.SetDropDownCallback(dd, nil)", "r == nil" }, { "H.SetDropDownCallback(dead, f)", "r == nil" },
        { "H.AddInputFieldEvent(nil, f, f)", "r == nil" }, { "H.AddInputFieldEvent(input, 5, nil)", "r == nil" }, { "H.AddInputFieldEvent(input, nil, {})", "r == nil" }, { "H.AddInputFieldEvent(dead, f, f)", "r == nil" },
        { "H.AddCallbackForScrollRect(nil, f)", "r == nil" }, { "H.AddCallbackForScrollRect(go, f)", "r == nil" }, { "H.AddCallbackForScrollRect(dead, f)", "r == nil" }, { "H.AddCallbackForScrollRect(scroll, nil)", "r == nil" },
        { "H.ObjAddEventListener(nil, 0, f)", "r == nil" }, { "H.ObjAddEventListener(go, 'x', f)", "r == nil" }, { "H.ObjAddEventListener(go, 99, f)", "r == nil" }, { "H.ObjAddEventListener(dead, 0, f)", "r == nil" }, { "H.ObjAddEventListener(go, 0, nil)", "r == nil" },
        { "H.IsActionOnUI()", "r == false" },
        { "H.SetValueGlide(nil, 0, 1, 1, '', 0)", "r == nil" }, { "H.SetValueGlide(label, 'a', 1, 1, '', 0)", "r == nil" }, { "H.SetValueGlide(dead, 0, 1, 1, '', 0)", "r == nil" }, { "H.SetValueGlide(label, 0, 1, 1, nil, 0)", "r == nil" },
        { "H.PlaySliderAnimation(nil, 1, 1, f, f)", "r == nil" }, { "H.PlaySliderAnimation(slider, 'x', 1, f, f)", "r == nil" }, { "H.PlaySliderAnimation(dead, 1, 1, f, f)", "r == nil" }, { "H.PlaySliderAnimation(slider, 1, 1, 5, f)", "r == nil" },
        { "H.RebuildLayout(nil)", "r == nil" }, { "H.RebuildLayout({})", "r == nil" }, { "H.RebuildLayout(dead)", "r == nil" },
        { "H.SetUIByWorldPos(nil, 0, 0, 0, label)", "r == nil" }, { "H.SetUIByWorldPos(canvas, 'a', 0, 0, label)", "r == nil" }, { "H.SetUIByWorldPos(canvas, 0, 0, 0, nil)", "r == nil" }, { "H.SetUIByWorldPos(dead, 0, 0, 0, label)", "r == nil" },
        { "H.SetCanvasScaler(nil, 2)", "r == nil" }, { "H.SetCanvasScaler(go, 2)", "r == nil" }, { "H.SetCanvasScaler(dead, 2)", "r == nil" }, { "H.SetCanvasScaler(scaler, 'x')", "r == nil" },
        // Rendering, sorting order, blur and capture
        { "H.SetObjectGray(nil, 1)", "r == nil" }, { "H.SetObjectGray(go, 'x')", "r == nil" }, { "H.SetObjectGray(dead, 1)", "r == nil" },
        { "H.SetSpritesGray(nil, 1)", "r == nil" }, { "H.SetSpritesGray({}, 1)", "r == nil" }, { "H.SetSpritesGray(dead, 0)", "r == nil" },
        { "H.MakeMaskableForSprites(nil)", "#r == 0" }, { "H.MakeMaskableForSprites(go, 5)", "#r == 0" }, { "H.MakeMaskableForSprites(dead)", "#r == 0" },
        { "H.MakeMaskableForParticles(nil)", "#r == 0" }, { "H.MakeMaskableForParticles('x')", "#r == 0" }, { "H.MakeMaskableForParticles(dead)", "#r == 0" },
        { "H.ReplaceShader(nil, 'Test/Plain')", "#r == 0" }, { "H.ReplaceShader(go, nil)", "#r == 0" }, { "H.ReplaceShader(dead, 'x')", "#r == 0" }, { "H.ReplaceShader(go, 'No/Such')", "#r == 0" },
        { "H.ReplaceShaderForUI(nil, 'x')", "#r == 0" }, { "H.ReplaceShaderForUI(img, {})", "#r == 0" }, { "H.ReplaceShaderForUI(dead, 'x')", "#r == 0" }, { "H.ReplaceShaderForUI(img, 'No/Such')", "#r == 0" },
        { "H.MatDoProperty(nil, '_X', 0, 1, 1)", "r == nil" }, { "H.MatDoProperty({}, '_X', 0, 1, 1)", "r == nil" }, { "H.MatDoProperty(dead, '_X', 0, 1, 1)", "r == nil" },
        { "H.MatDoProperty(mat, nil, 0, 1, 1)", "r == nil" }, { "H.MatDoProperty(mat, '_X', 'a', 1, 1)", "r == nil" },
        { "H.RemoveAlphaTexture(nil)", "r == nil" }, { "H.RemoveAlphaTexture(go)", "r == nil" }, { "H.RemoveAlphaTexture(dead)", "r == nil" },
        { "H.WarmUpSVC(nil)", "r == nil" }, { "H.WarmUpSVC({})", "r == nil" }, { "H.WarmUpSVC(dead)", "r == nil" },
        { "H.GetRenders(nil, 1)", "r == nil" }, { "H.GetRenders(go, 'x')", "r == nil" }, { "H.GetRenders(dead, 1)", "r == nil" },
        { "H.SetObjInUILayer(nil)", "r == nil" }, { "H.SetObjInUILayer({})", "r == nil" }, { "H.SetObjInUILayer(dead)", "r == nil" },
        { "H.SetObjLayerHierarchy(nil, 'UI')", "r == nil" }, { "H.SetObjLayerHierarchy(go, nil)", "r == nil and go.Layer == 0" }, { "H.SetObjLayerHierarchy(dead, 'UI')", "r == nil" },
        { "H.GetUIOrder(nil)", "r == 0" }, { "H.GetUIOrder({})", "r == 0" }, { "H.GetUIOrder(dead)", "r == 0" },
        { "H.GetUIOrderInParent(nil)", "r == 0" }, { "H.GetUIOrderInParent(5)", "r == 0" }, { "H.GetUIOrderInParent(dead)", "r == 0" },
        { "H.SetUIOrder(nil, 1)", "r == nil" }, { "H.SetUIOrder(go, 'x')", "r == nil" }, { "H.SetUIOrder(dead, 1)", "r == nil" },
        { "H.SetObjUIOrder(nil, 1)", "r == nil" }, { "H.SetObjUIOrder(go, {})", "r == nil and go.Layer == 0" }, { "H.SetObjUIOrder(dead, 1)", "r == nil" },
        { "H.RefreshRelativeOrder(nil, 1)", "r == nil" }, { "H.RefreshRelativeOrder(go, 'x')", "r == nil" }, { "H.RefreshRelativeOrder(dead, 1)", "r == nil" },
        { "H.StartGradualBlur('', nil, f, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil" }, { "H.StartGradualBlur('', dead, f, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil" },
        { "H.StartGradualBlur(nil, img, f, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil" }, { "H.StartGradualBlur('', img, {}, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil" },
        { "H.StartGradualBlur('', img, f, 'x', 3, 2, 1, 1, 1, 1, 1)", "r == nil" }, { "H.StartGradualBlur('', img, f, 0.6, 3, 2, 1, 1, 1, 'w', 1)", "r == nil" },
        { "H.StartGradualBlur('', img, f, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil" },
        { "H.StartGradualBlurWithBlurMask(nil, f, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil" }, { "H.StartGradualBlurWithBlurMask(dead, f, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil" },
        { "H.StartGradualBlurWithBlurMask(go, 5, 0.6, 3, 2, 1, 1, 1, 1, 1)", "r == nil and go.Transform.ChildCount == 0" }, { "H.StartGradualBlurWithBlurMask(go, f, 0.6, 1.5, 2, 1, 1, 1, 1, 1)", "r == nil" },
        { "H.ShowColorMask(nil, 0, 0, 0, 1)", "r == nil" }, { "H.ShowColorMask(dead, 0, 0, 0, 1)", "r == nil" }, { "H.ShowColorMask(go, 'r', 0, 0, 1)", "r == nil and go.Transform.ChildCount == 0" },
        { "H.StopGradualBlur()", "r == nil" },
        { "H.CaptureCamera(nil)", "r == nil" }, { "H.CaptureCamera(go)", "r == nil" }, { "H.CaptureCamera(dead)", "r == nil" },
        { "H.CallCSLite('SetRawImage', nil, {})", "r == ''" }, { "H.CallCSLite('SetRawImage', nil, { dead, 'ui', 'Icon', go })", "r == ''" }, { "H.CallCSLite('SetRawImage', nil, { 'Live', 'ui', 'Icon', go })", "r == ''" },
    };

    /// <summary>
    /// Checks one row twice: right after the call for the result, the log and the called flag, and
    /// again two frames later for effects that were only queued. The log is checked before the
    /// frames run, so the single line has to come from the call itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void A_bad_argument_is_one_line_and_an_empty_result(string call, string check)
    {
        // Taken before the call, because passing f or a table to a helper can create a handle on
        // the C# side that a refusal has to give back.
        int references = Lua.LiveReferences;
        ClearLog();
        // Returns three values: whether pcall succeeded, the verdict, and called as it stands
        // after the call. For H.GetUidByNum({}) the middle expression becomes ok and (r == '') or
        // r, which is true when r is empty. Were r 'abc', the comparison would be false and the
        // expression would yield 'abc', so the failed assertion shows the value that came back.
        // After a script error, r is the error message.
        var results = Lua.DoString($"local ok, r = pcall(function() return {call} end) return ok, ok and ({check}) or r, called")!;
        Assert.Equal(true, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(false, results[2]);
        // Exactly one line: silence would hide the mistake from the script's author, and two would
        // mean that the same refusal was reported at two levels.
        Assert.Single(Logged);
        // Gives tweens, requests and other work spread over frames a chance to run, so that a
        // refused call which had still scheduled something would be seen calling f.
        Frames(2);
        Assert.Equal(false, Lua.DoString("return called")![0]);
        // Equality also catches a handle released once too often, not just one left behind.
        Assert.Equal(references, Lua.LiveReferences);
    }
}
