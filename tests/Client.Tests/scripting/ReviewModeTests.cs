/*
 * Checks how UtilTools.IsReviewingVersion decides, with a fake SDK and the version data as its two
 * sources. The versions and the SDK service are static, so the constructor sets known values and
 * Dispose puts the saved versions back. The test asks twice, clearing both sources in between, to
 * tell a lasting answer from one worked out on each call.
 */
using assetloader;
using Engine.Testing;
using sdk;

namespace Client.Tests.Scripting;

public sealed class ReviewModeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the versions before
    /// they are overwritten.
    /// </summary>
    private readonly (string Program, string Source, string Library) _saved =
        (ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION, AssetLoaderMgr.LOCAL_PROGRAM_VERSION);
    private readonly TestWorld _world = new();
    private readonly FakeScriptDownload _sdk = new();

    public ReviewModeTests()
    {
        ClientDefine.LOCAL_PROGRAM_VERSION = AssetLoaderMgr.LOCAL_PROGRAM_VERSION = "1.0.1";
        ClientDefine.LOCAL_SOURCE_VERSION = "1006";
        SdkServices.Scripts = _sdk;
    }

    public void Dispose()
    {
        SdkServices.Scripts = null!;
        _world.Dispose();
        (ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION, AssetLoaderMgr.LOCAL_PROGRAM_VERSION) = _saved;
    }

    /// <summary>
    /// The SDK's text must equal program and resource version joined by a dot, 1.0.1.1006. The
    /// file's text is compared whole with the program version alone, so 1.0.10 does not match
    /// 1.0.1.
    /// </summary>
    [Theory]
    [InlineData(false, "", "0.0.0", false, false)]
    [InlineData(true, "", "0.0.0", true, true)]
    [InlineData(false, "1.0.1.1006", "0.0.0", true, true)]       // program and resource version under review: on for the run
    [InlineData(false, "1.0.1", "0.0.0", false, false)]
    [InlineData(false, "1.0.1.1005", "0.0.0", false, false)]
    [InlineData(false, "", "1.0.1", true, false)]                 // the version file's review program: asked each time
    [InlineData(false, "", "1.0.10", false, false)]
    public void TheReviewTestAsksTheSdkThenTheVersionData(bool greenBag, string sdkReviewing, string fileReviewing, bool reviewing, bool sticks)
    {
        _sdk.bGreenBag = greenBag;
        _sdk.ReviewingVersion = sdkReviewing;
        VersionData._strReViewingVersion = fileReviewing;

        Assert.Equal(reviewing, UtilTools.IsReviewingVersion());
        // A match on the SDK's version switches the flag on; a match on the file's version leaves
        // it off.
        Assert.Equal(sticks, _sdk.bGreenBag);
        _sdk.ReviewingVersion = "";
        VersionData._strReViewingVersion = "0.0.0";
        // With both sources cleared, the flag alone can still give true.
        Assert.Equal(sticks, UtilTools.IsReviewingVersion());
    }
}
