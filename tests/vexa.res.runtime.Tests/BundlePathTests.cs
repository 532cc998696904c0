/*
 * Checks how VxResData turns bundle names into file paths and back, and how long a head it expects
 * before a bundle's data. Write paths come from the host's persistent directory and read paths
 * from its shipped one, so those cases create a ResTestHost before asking for a path. The reverse
 * rule, FilePath2BundleName, works on the path text alone and is called without a host.
 */
namespace Vexa.Res.Tests;

public sealed class BundlePathTests
{
    [Fact]
    public void BundlePathsLieUnderAssetBundleOfEitherDirectory()
    {
        using var host = new ResTestHost();
        Assert.Equal(host.PersistentDir + "/AssetBundle/p_ui_alert.vbundle", VxResData.GetWritePath("p_ui_alert").ToString());
        Assert.Equal(host.ShippedDir + "/AssetBundle/p_ui_alert.vbundle", VxResData.GetReadPath("p_ui_alert").ToString());
        // A '/' in the name is kept and becomes a subdirectory; the path rule does not replace it
        // with '_'.
        Assert.Equal(host.ShippedDir + "/AssetBundle/lang/zh_hant.vbundle", VxResData.GetReadPath("lang/zh_hant").ToString());
        Assert.Equal(host.PersistentDir + "/AssetBundle/d_shader.vbundle", VxResData.GetWritePath("d_shader").ToString());
    }

    [Fact]
    public void PathBuffersFitTheLongestBundleNameAndRejectOneMore()
    {
        using var host = new ResTestHost();
        var longest = new string('b', VxResData.MaxNameLength);
        Assert.Equal(host.PersistentDir + "/AssetBundle/" + longest + ".vbundle", VxResData.GetWritePath(longest).ToString());
        Assert.Equal(host.ShippedDir + "/AssetBundle/" + longest + ".vbundle", VxResData.GetReadPath(longest).ToString());

        var error = Assert.Throws<ArgumentException>(() => VxResData.GetWritePath(longest + "b").ToString());
        Assert.Contains("limit is 100", error.Message);
        Assert.Throws<ArgumentException>(() => VxResData.GetReadPath(longest + "b").ToString());
        // A one-character name right after the long ones shows that no text of an earlier path is
        // left behind.
        Assert.Equal(host.ShippedDir + "/AssetBundle/x.vbundle", VxResData.GetReadPath("x").ToString());
    }

    [Fact]
    public void BundleNameFromTheBufferMakesItsOwnPath()
    {
        using var host = new ResTestHost();
        // The rules run inside out: "ui/alert", then "p/ui/alert", then "p_ui_alert".
        var bundle = VxResData.GetFixBundleName(VxResData.GetPfbBundleName(VxResData.GetToLowerAssetName("UI/Alert")));
        Assert.Equal(host.PersistentDir + "/AssetBundle/p_ui_alert.vbundle", VxResData.GetWritePath(bundle).ToString());
    }

    /// <summary>
    /// The offset is the name's length plus 8 for ".vbundle": 8 + 8 = 16 for "d_shader", and 12 + 8
    /// = 20 for "lang/zh_hant", whose '/' counts as one character. With UsingEncrypt off it is 0.
    /// </summary>
    [Theory]
    [InlineData("d_shader", true, 16UL)]
    [InlineData("resloadmanifest", true, 23UL)]
    [InlineData("lang/zh_hant", true, 20UL)]
    [InlineData("d_shader", false, 0UL)]
    public void HeadIsAsLongAsTheBundleFileName(string bundle, bool usingEncrypt, ulong expected)
    {
        using var host = new ResTestHost();
        VxResData.UsingEncrypt = usingEncrypt;
        Assert.Equal(expected, VxResData.GetHeadOffset(bundle));
    }

    /// <summary>
    /// The name is what stands between the last "/AssetBundle/" and the ending ".vbundle". The
    /// match is case-sensitive and needs some text before that folder, so "/AssetBundle/x.vbundle"
    /// gives an empty name, as does every other path that does not fit.
    /// </summary>
    [Theory]
    [InlineData("/data/app/AssetBundle/p_ui_alert.vbundle", "p_ui_alert")]
    [InlineData("/data/app/AssetBundle/lang/zh_hant.vbundle", "lang/zh_hant")]
    [InlineData("/a/AssetBundle/b/AssetBundle/x.vbundle", "x")]
    [InlineData("/x/AssetBundle/y.vbundle", "y")]
    [InlineData("AssetBundle/x.vbundle", "")]
    [InlineData("/AssetBundle/x.vbundle", "")]
    [InlineData("/data/app/AssetBundle/.vbundle", "")]
    [InlineData("/data/app/AssetBundle/x.bundle", "")]
    [InlineData("/data/app/assetbundle/x.vbundle", "")]
    [InlineData("/data/app/x.vbundle", "")]
    [InlineData("", "")]
    public void FilePathGivesItsBundleName(string path, string expected)
    {
        Assert.Equal(expected, VxResData.FilePath2BundleName(path).ToString());
    }

    [Fact]
    public void FilePathOfANameTooLongForAnyBundleGivesNone()
    {
        // Over the limit this direction returns an empty name, where the path builders throw.
        Assert.Equal(100, VxResData.FilePath2BundleName("/d/AssetBundle/" + new string('n', 100) + ".vbundle").Length);
        Assert.True(VxResData.FilePath2BundleName("/d/AssetBundle/" + new string('n', 101) + ".vbundle").IsEmpty);
    }
}
