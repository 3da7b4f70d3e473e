/*
 * Checks how PrefsX stores integer arrays: as text joined by "|", with an MD5 digest under the
 * same key plus "MD5". Reading compares the two, so the tests alter either half through plain
 * Prefs and look at what comes back.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class PrefsXTests : FoundationTest
{
    private const string KEY = "SaveGlobalTeachData";

    [Fact]
    public void AnArrayIsStoredAsJoinedTextWithItsUpperCaseDigest()
    {
        Assert.True(PrefsX.SetIntArray(KEY, new[] { 3, -1, 12 }));
        Assert.Equal("3|-1|12", Prefs.GetString(KEY));
        string digest = Prefs.GetString(KEY + "MD5");
        Assert.Equal(PrefsX.Md5Sum("3|-1|12"), digest);
        Assert.Matches("^[0-9A-F]{32}$", digest);
        // Reading back needs both entries, since the text counts only if its digest matches.
        Assert.Equal(new[] { 3, -1, 12 }, PrefsX.GetIntArray(KEY));
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")] // a non-ASCII character counts as "?"
    public void DigestIsTheMd5OfTheAsciiText(string text, string expected) => Assert.Equal(expected, PrefsX.Md5Sum(text));

    [Fact]
    public void OneElementHasNoSeparator()
    {
        PrefsX.SetIntArray(KEY, new[] { 7 });
        Assert.Equal("7", Prefs.GetString(KEY));
    }

    public static TheoryData<string> Tamperings => new() { "edited", "companion deleted", "lower-case companion" };

    /// <summary>
    /// Any mismatch gives a single 0 instead of an exception. HasKey still answers true, as it does
    /// not judge the digest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tamperings))]
    public void ATamperedValueReadsAsZero(string how)
    {
        PrefsX.SetIntArray(KEY, new[] { 3, 4 });
        switch (how)
        {
            case "edited": Prefs.SetString(KEY, "9|9"); break;
            case "companion deleted": Prefs.DeleteKey(KEY + "MD5"); break;
            // The comparison is case-sensitive, so the right digest in lower case is refused too.
            default: Prefs.SetString(KEY + "MD5", Prefs.GetString(KEY + "MD5").ToLowerInvariant()); break;
        }
        Assert.Equal(new[] { 0 }, PrefsX.GetIntArray(KEY));
        Assert.True(PrefsX.HasKey(KEY));
    }

    [Fact]
    public void AnEmptyArrayIsRefusedAndLeavesTheStoreAsItWas()
    {
        // Stored first to show that the refused write keeps both text and digest. A key never
        // stored gives an empty array, unlike the { 0 } of a tampered one.
        PrefsX.SetIntArray(KEY, new[] { 1 });
        Assert.False(PrefsX.SetIntArray(KEY, Array.Empty<int>()));
        Assert.Equal(new[] { 1 }, PrefsX.GetIntArray(KEY));
        Assert.Empty(PrefsX.GetIntArray("NeverStored"));
    }
}
