/*
 * Covers VXKeyGen: deriving a key and nonce, reading the pre-shared keys from deployment settings,
 * picking one at random, and drawing random bytes. A TestEngine pointed at the test data directory
 * lives as long as each test, since GetDefaultKey and GetRandomPsk read their keys through the
 * current host. The derivation and the malformed settings are tested with values built in the
 * tests themselves.
 */
using System.Security.Cryptography;
using Vexa.Config;
using VexaLib.Framework.Net;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests;

public sealed class KeyGenTests : IDisposable
{
    // The pre-shared keys come from the deployment settings of the host that first asks for them.
    private readonly TestEngine _engine = new(shippedDataPath: TestSettings.DataDirectory);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Kdf_derives_key_and_nonce_from_two_padded_md5_digests()
    {
        var keyMat = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        var salt = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();

        VXKeyGen.Kdf(keyMat, salt, out var key, out var nonce);

        // The expected key is the MD5 of the key material XORed with 0x36, then the salt. The
        // nonce uses 0x5C and also hashes the finished key, so the key has to be computed first.
        // The first material byte, 1, enters as 0x37 and 0x5D.
        var expectedKey = MD5.HashData([.. keyMat.Select(b => (byte)(b ^ 0x36)), .. salt]);
        var expectedNonce = MD5.HashData([.. keyMat.Select(b => (byte)(b ^ 0x5C)), .. salt, .. expectedKey]);
        Assert.Equal(expectedKey, key);
        Assert.Equal(expectedNonce, nonce);

        VXKeyGen.Kdf(keyMat, salt, out var again, out var againNonce);
        Assert.Equal(key, again);
        Assert.Equal(nonce, againNonce);
        // One flipped salt bit must change both results, as the salt goes into both digests.
        salt[0] ^= 1;
        VXKeyGen.Kdf(keyMat, salt, out var other, out var otherNonce);
        Assert.NotEqual(key, other);
        Assert.NotEqual(nonce, otherNonce);
    }

    [Fact]
    public void Pre_shared_keys_come_from_the_deployment_setting()
    {
        var expected = VXKeyGen.ReadPreSharedKeys(TestSettings.Development);
        for (var i = 0; i < VXKeyGen.PskCount; i++) Assert.Equal(expected[i], VXKeyGen.GetDefaultKey(i));
        // Repeated calls return the same array instance, so callers share it and must not write to
        // it.
        Assert.Same(VXKeyGen.GetDefaultKey(3), VXKeyGen.GetDefaultKey(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => VXKeyGen.GetDefaultKey(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => VXKeyGen.GetDefaultKey(8));
    }

    [Fact]
    public void GetRandomPsk_reports_the_index_of_the_key_it_returns()
    {
        var seen = new HashSet<byte>();
        // With eight equally likely keys, the chance that 400 draws miss one is below 1 in 10^20,
        // so the count of 8 below is stable.
        for (var draw = 0; draw < 400; draw++)
        {
            var key = VXKeyGen.GetRandomPsk(out var index);
            Assert.InRange(index, 0, 7);
            Assert.Same(VXKeyGen.GetDefaultKey(index), key);
            seen.Add(index);
        }
        Assert.Equal(8, seen.Count);
    }

    [Fact]
    public void Random_draws_fresh_bytes()
    {
        Assert.Empty(VXKeyGen.Random(0));
        Assert.Equal(VXKeyGen.SaltSize, VXKeyGen.Random(VXKeyGen.SaltSize).Length);
        Assert.NotEqual(VXKeyGen.Random(16), VXKeyGen.Random(16));
    }

    /// <summary>
    /// The cases are a missing setting, a string in place of an array, one key instead of eight,
    /// and eight entries that are not valid keys.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"net\":{\"preSharedKeys\":\"00\"}}")]
    [InlineData("{\"net\":{\"preSharedKeys\":[\"000102030405060708090a0b0c0d0e0f\"]}}")]
    [InlineData("{\"net\":{\"preSharedKeys\":[\"zz0102030405060708090a0b0c0d0e0f\",\"0\",\"0\",\"0\",\"0\",\"0\",\"0\",\"0\"]}}")]
    public void Missing_or_malformed_pre_shared_keys_fail_naming_the_setting(string json)
    {
        var settings = DeploymentSettings.Parse(System.Text.Encoding.UTF8.GetBytes(json), "test.json");
        var error = Assert.Throws<DeploymentSettingException>(() => VXKeyGen.ReadPreSharedKeys(settings));
        Assert.Equal("net.preSharedKeys", error.SettingName);
        Assert.Contains("'net.preSharedKeys'", error.Message, StringComparison.Ordinal);
    }
}
