using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// Every helper member driven from Lua with nil, a wrong type and a destroyed object: no script error, one log
/// line, an empty, false or no-op result, no function called and no handle left behind.
/// </summary>
[Collection("engine")]
public sealed class LuaHelperBadInputTests : BehaviourHost
{
    const string Url = "'http://127.0.0.1:9/x.png'";

    public LuaHelperBadInputTests()
    {
        StartResources();
        var dead = new GameObject("Dead");
        EngineObject.DestroyImmediate(dead);
        var go = new GameObject("Live");
        using (var globals = Lua.GetTable("_G")!)
        {
            globals["dead"] = dead;
            globals["go"] = go;
            globals["host"] = go.AddComponent<LuaBehaviour>();
        }
        Assert.NotNull(Lua.DoString("H = Kestrel.LuaHelper; called = false; function f() called = true end"));
    }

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
        { "H.CallCSLite('SetRawImage', nil, {})", "r == ''" }, { "H.CallCSLite('SetRawImage', nil, { dead, 'ui', 'Icon', go })", "r == ''" }, { "H.CallCSLite('SetRawImage', nil, { 'Live', 'ui', 'Icon', go })", "r == ''" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_bad_argument_is_one_line_and_an_empty_result(string call, string check)
    {
        int references = Lua.LiveReferences;
        ClearLog();
        var results = Lua.DoString($"local ok, r = pcall(function() return {call} end) return ok, ok and ({check}) or r, called")!;
        Assert.Equal(true, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Single(Logged);
        Frames(2);
        Assert.Equal(false, Lua.DoString("return called")![0]);
        Assert.Equal(references, Lua.LiveReferences);
    }
}
