/*
 * Follows one packed bundle and its dependency from request to unload. The fixture is packed and
 * copied into the data folder before the manager starts, then two requesters ask for "ui/login"
 * and "common" and give everything back in turn. The pair from Counts tracks each bundle on the
 * way: requests still waiting, and holders.
 */
using Kestrel.Engine;
using KZTools;

namespace Kestrel.Tests.Assets;

/// <summary>The fixture game as the packer writes it, installed into the data folder and served by the bundle manager.</summary>
[Collection("engine")]
public sealed class PackedBundleTests : AssetHost
{
    void InstallPackedFixture() => GamePack.CopyTree(GamePack.PackAlone(Root, GamePack.Fixture).PackageDir, DataFolder);

    [Fact]
    public void Two_requesters_load_a_packed_bundle_with_its_dependency_and_returning_both_unloads_them()
    {
        InstallPackedFixture();
        var mgr = StartManager();
        var login = Node(mgr, "ui/login.nimbo3d");
        var common = Node(mgr, "common.nimbo3d");
        Assert.Equal(new[] { common }, login.m_dependentNode);
        // Loaded from the start without any request, and still loaded at the end after both
        // requesters are gone.
        Assert.Equal(new[] { "shaders" }, LoadedBundles());

        object first = new(), second = new();
        var heard = new List<string>();
        Assert.True(mgr.RequestAllAssetsFromBundles(["ui/login"], first, heard.Add));
        Assert.True(mgr.RequestAssetsFromBundle("common", ["white"], [typeof(Texture2D)], second, (_, names, _) => heard.AddRange(names)));
        Assert.Equal((1, 0), Counts(login));
        Assert.Equal((1, 1), Counts(common)); // its own request, and login holding it as a dependency
        Assert.Equal(new object[] { login }, common.m_originalAssetRequesters);
        Assert.Equal(new[] { "common", "login", "shaders" }, LoadedBundles());

        FramesUntil(() => login.m_assetsRequest.Count == 0 && common.m_assetsRequest.Count == 0, "both requests to be served");
        // Sorted first, so the test doesn't depend on which request is answered first.
        Assert.Equal(new[] { "ui/login.nimbo3d", "white" }, heard.Order(StringComparer.Ordinal));
        // The finished request leaves only login as a holder of common. The second requester
        // becomes a holder through the direct GetAsset call that follows, raising the number to 2.
        Assert.Equal((0, 1), Counts(common));

        Assert.NotNull(mgr.GetAsset<AudioClip>("common", "click", second));
        Assert.Equal((0, 2), Counts(common));

        // Login loses its only requester and unloads, which also ends its hold on common. Common
        // stays for the second requester alone.
        mgr.ReturnAllByRequester(first, true, true);
        Assert.False(login.IsLoaded);
        Assert.True(common.IsLoaded, "the second requester still holds common");
        Assert.Equal(new object[] { second }, common.m_originalAssetRequesters);

        mgr.ReturnAllByRequester(second, true, true);
        Assert.False(common.IsLoaded);
        Assert.Empty(mgr.m_requesterRelationShip);
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
        Assert.Empty(Lines(LogLevel.Error));
    }
}
