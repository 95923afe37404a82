/*
 * Tests the entry points that scripts use to reach C# objects: the managers, new game objects,
 * LuaBehaviour components and type handles for asset requests. The constructor starts the resource
 * manager and puts two globals into the Lua state, requester and H, which the chunks of the tests
 * rely on. Tests run a chunk that stores its results in Lua globals, then read those globals back
 * through Value and compare them with C# objects.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.LuaBridge;

/// <summary>Scripts reaching managers and objects through Kestrel.LuaHelper, and asking for assets by type.</summary>
[Collection("engine")]
public sealed class LuaHelperAssetTests : BehaviourHost
{
    readonly ResourceManager m_res;
    readonly GameObject m_requester;

    public LuaHelperAssetTests()
    {
        m_res = StartResources();
        m_requester = new GameObject("Requester");
        // Disposing this handle gives up just the C# reference to the globals table; the entry
        // written to it stays in Lua.
        using var globals = Lua.GetTable("_G")!;
        globals["requester"] = m_requester;
        Run("H = Kestrel.LuaHelper");
    }

    /// <summary>
    /// A null result from DoString fails the test right at the chunk that caused it, before later
    /// reads of its globals could mislead.
    /// </summary>
    void Run(string chunk) => Assert.NotNull(Lua.DoString(chunk));

    object? Value(string expression) => Lua.DoString("return " + expression)![0];

    [Fact]
    public void The_managers_are_the_facades_and_objects_are_made_as_asked()
    {
        Assert.Same(m_res, Value("H.GetResManager()"));
        Assert.Same(AppFacade.Instance, Value("H.GetAppFacade()"));
        // Managers that were never added are nil, not an error.
        Assert.Equal(true, Value("H.GetSoundManager() == nil and H.GetNetManager() == nil and H.GetGameManager() == nil"));
        Assert.Equal(true, Value("H.GetUIManager() == nil and H.GetSceneManager() == nil and H.GetConfigManager() == nil"));
        // The same getter that gave nil above now returns the new manager, so the lookup is made
        // at each call and not remembered.
        var sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        Assert.Same(sound, Value("H.GetSoundManager()"));

        Run("made = H.CreateEmpty('Made'); first = H.AddLuaBehaviour(made); second = H.AddLuaBehaviour(made)");
        var made = Assert.IsType<GameObject>(Value("made"));
        Assert.Equal("Made", made.Name);
        // Calling AddLuaBehaviour twice adds two components; it does not hand back the existing
        // one.
        Assert.Equal(2, made.GetComponents<LuaBehaviour>().Count);
        Assert.Equal(false, Value("rawequal(first, second)"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Type_handles_from_GetType_ask_for_a_sprite_a_texture_and_a_template()
    {
        // The text "res:" is shorthand that Replace expands to H.GetResManager(): before the chunk
        // runs. 'Icon' is requested both as a sprite and as a texture, so the type handle decides
        // what comes back.
        Run("""
            Sprite_, Texture_, Template_ = H.GetType('Kestrel.Engine.Sprite'), H.GetType('Kestrel.Engine.Texture2D'), H.GetType('Kestrel.Engine.TemplateAsset')
            sprite = res:GetAsset('ui', 'Icon', Sprite_, requester)
            texture = res:GetAsset('ui', 'Icon', Texture_, requester)
            template = res:GetAsset('ui', 'Cell', Template_, requester)
            textures = res:GetAssets('ui', requester, Texture_)
            served = {}
            asked = res:RequestAssets('ui', { 'Icon', 'Cell' }, { Sprite_, Template_ }, requester, function()
                served = { res:GetAsset('ui', 'Icon', Sprite_, requester), res:GetAsset('ui', 'Cell', Template_, requester) }
            end)
            """.Replace("res:", "H.GetResManager():", StringComparison.Ordinal));
        Assert.Equal(typeof(Sprite), Value("Sprite_"));
        Assert.Equal((2, 1), (Assert.IsType<Sprite>(Value("sprite")).Texture.Width, Assert.IsType<Sprite>(Value("sprite")).Texture.Height));
        Assert.IsType<Texture2D>(Value("texture"));
        Assert.IsType<TemplateAsset>(Value("template"));
        // The type also filters GetAssets: 'ui' holds a template as well, but the texture request
        // returns a single entry.
        Assert.Equal(1L, Value("#textures"));
        Assert.Equal(true, Value("asked"));
        // RequestAssets returns true straight away and fills served from its callback, so frames
        // are run until the second entry appears.
        FramesUntil(() => Value("served[2]") != null, "the typed request to be served");
        Assert.IsType<Sprite>(Value("served[1]"));
        Assert.IsType<TemplateAsset>(Value("served[2]"));
        // Type names need their namespace: 'Sprite' alone gives nil, just like a class that does
        // not exist.
        Assert.Equal(true, Value("H.GetType('Kestrel.NoSuchClass') == nil and H.GetType('Sprite') == nil"));
        Assert.Empty(Errors());
    }
}
