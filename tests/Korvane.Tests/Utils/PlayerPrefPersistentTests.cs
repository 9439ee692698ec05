/*
 * Checks the typed values of PlayerPrefPersistent against StoredSettings, the store they read and
 * write. Keys and defaults can be given as plain values or as callbacks, and the tests change what
 * a callback returns to show that it is asked again at each use. Several tests read or write
 * StoredSettings directly, so they check the stored form and not just the round trip.
 */
using Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Utils;

public sealed class PlayerPrefPersistentTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void MissingKey_ReadsTheDefault_EvaluatedAtEachRead()
    {
        int fallback = 3;
        var value = new PlayerPrefPersistent.Int("k", () => fallback);

        Assert.Equal(3, value.Value);
        fallback = 8;
        Assert.Equal(8, value.Value);
        // Reading a default does not store it; otherwise the second read would have returned 3
        // again.
        Assert.False(StoredSettings.HasKey("k"));
    }

    [Fact]
    public void EveryKind_ReadsBackWhatWasWritten()
    {
        // Each default differs from the value written below, so a write that was lost would be
        // seen on reading back.
        var i = new PlayerPrefPersistent.Int("i", -1);
        var f = new PlayerPrefPersistent.Float("f", 1f);
        var s = new PlayerPrefPersistent.String("s", "none");
        var b = new PlayerPrefPersistent.Boolean("b", true);

        i.Value = 42;
        f.Value = 0.25f;
        s.Value = "hello";
        b.Value = false;

        Assert.Equal(42, i.Value);
        Assert.Equal(0.25f, f.Value);
        Assert.Equal("hello", s.Value);
        Assert.False(b.Value);
        Assert.Equal(42, StoredSettings.GetInt("i", 0));
        Assert.Equal("hello", StoredSettings.GetString("s", ""));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(-1, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Boolean_TreatsAnyNonZeroIntAsTrue(int stored, bool expected)
    {
        StoredSettings.SetInt("flag", stored);

        // The default is the opposite of the expected result, so the test passes only if the
        // stored number was really read. A stored 0 must give false although the default is true.
        Assert.Equal(expected, new PlayerPrefPersistent.Boolean("flag", !expected).Value);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Boolean_StoresOneOrZero(bool value, int expected)
    {
        new PlayerPrefPersistent.Boolean("flag", !value).Value = value;

        // 99 is neither of the two expected numbers, so a missing key cannot pass for a stored
        // one.
        Assert.Equal(expected, StoredSettings.GetInt("flag", 99));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boolean_MissingKey_ReadsTheDefault(bool fallback)
    {
        Assert.Equal(fallback, new PlayerPrefPersistent.Boolean("absent", fallback).Value);
    }

    [Fact]
    public void TwoValuesWithOneKey_ShareOneSetting()
    {
        var first = new PlayerPrefPersistent.Int("shared", 0);
        // The second value gets its key from a callback and has another default, yet reads 12,
        // because the setting belongs to the key and not to the object.
        var second = new PlayerPrefPersistent.Int(() => "shared", 7);

        first.Value = 12;

        Assert.Equal(12, second.Value);
    }

    [Fact]
    public void KeyCallback_FollowsAPrefixChange_ForReadsAndWrites()
    {
        string prefix = "A_";
        var volume = new PlayerPrefPersistent.Float(() => prefix + "VOL", 1f);
        volume.Value = 0.5f;

        prefix = "B_";
        // Under the new prefix the key B_VOL does not exist yet, so the default 1 is read although
        // A_VOL holds 0.5.
        Assert.Equal(1f, volume.Value);
        volume.Value = 0.2f;

        // The second write went to B_VOL alone and left the older setting as it was.
        Assert.Equal(0.5f, StoredSettings.GetFloat("A_VOL", 0f));
        Assert.Equal(0.2f, StoredSettings.GetFloat("B_VOL", 0f));
    }
}
