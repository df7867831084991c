namespace Throttle.Game.Services;

/// <summary>
/// The core segment of an IAB TCF v2 consent string: written for the desktop consent form's answer, and read for
/// whether a purpose has the player's consent. The fields are laid out bit by bit, most significant bit first,
/// then written as URL-safe base64 without padding.
/// </summary>
public static class TcfConsentString
{
    public const int Version = 2;

    /// <summary>Purposes the accepting answer consents to: storing and accessing information (1) to developing services (10).</summary>
    public const int PurposeCount = 10;

    /// <summary>The vendors the accepting answer consents to, ids 1 to this.</summary>
    public const int ConsentedVendors = 16;

    // Bit offsets of the core segment.
    private const int VersionBits = 6;
    private const int PurposesConsentOffset = 152;
    private const int PurposesBits = 24;

    // A desktop stand-in, not a registered consent platform: the last id the 12-bit field can hold.
    private const int CmpId = 4095;
    private const int CmpVersion = 1;
    private const int VendorListVersion = 1;
    private const int PolicyVersion = 4;

    /// <summary>The core string of an answer given at <paramref name="when"/> in <paramref name="language"/> (two letters).</summary>
    public static string Build(bool accepted, DateTimeOffset when, string language)
    {
        var deciseconds = when.ToUnixTimeMilliseconds() / 100;
        var bits = new BitWriter();
        bits.Write(Version, VersionBits);
        bits.Write(deciseconds, 36); // created
        bits.Write(deciseconds, 36); // last updated
        bits.Write(CmpId, 12);
        bits.Write(CmpVersion, 12);
        bits.Write(1, 6); // consent screen
        bits.WriteLetters(language);
        bits.Write(VendorListVersion, 12);
        bits.Write(PolicyVersion, 6);
        bits.Write(1, 1); // service specific
        bits.Write(0, 1); // standard texts
        bits.Write(0, 12); // special feature opt-ins
        for (var purpose = 1; purpose <= PurposesBits; purpose++)
        {
            bits.Write(accepted && purpose <= PurposeCount ? 1 : 0, 1);
        }

        bits.Write(0, PurposesBits); // legitimate interests
        bits.Write(0, 1); // purpose one treatment
        bits.WriteLetters("AA"); // publisher country: unknown

        // Vendor consents as a bit field; a declining answer lists none.
        var vendors = accepted ? ConsentedVendors : 0;
        bits.Write(vendors, 16);
        bits.Write(0, 1);
        for (var i = 0; i < vendors; i++)
        {
            bits.Write(1, 1);
        }

        bits.Write(0, 16); // vendor legitimate interests: none
        bits.Write(0, 1);
        bits.Write(0, 12); // publisher restrictions: none
        return bits.ToBase64Url();
    }

    /// <summary>Whether a TCF v2 string grants <paramref name="purpose"/> (1 to 24); false for an empty, malformed or older string.</summary>
    public static bool HasPurposeConsent(string? tcString, int purpose)
    {
        if (string.IsNullOrEmpty(tcString) || purpose is < 1 or > PurposesBits)
        {
            return false;
        }

        var core = tcString.Split('.')[0];
        var bytes = FromBase64Url(core);
        if (bytes == null || bytes.Length * 8 < PurposesConsentOffset + PurposesBits || Read(bytes, 0, VersionBits) != Version)
        {
            return false;
        }

        return Read(bytes, PurposesConsentOffset + purpose - 1, 1) == 1;
    }

    private static long Read(byte[] bytes, int offset, int count)
    {
        long value = 0;
        for (var i = offset; i < offset + count; i++)
        {
            value = (value << 1) | (uint)((bytes[i / 8] >> (7 - (i % 8))) & 1);
        }

        return value;
    }

    private static byte[]? FromBase64Url(string text)
    {
        var standard = text.Replace('-', '+').Replace('_', '/');
        standard = standard.PadRight(standard.Length + ((4 - (standard.Length % 4)) % 4), '=');
        try
        {
            return Convert.FromBase64String(standard);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private sealed class BitWriter
    {
        private readonly List<bool> bits = new(320);

        public void Write(long value, int count)
        {
            for (var i = count - 1; i >= 0; i--)
            {
                bits.Add(((value >> i) & 1) == 1);
            }
        }

        /// <summary>Two letters, each as its place in the alphabet (A = 0) in six bits; anything else counts as "EN".</summary>
        public void WriteLetters(string letters)
        {
            var upper = letters is { Length: 2 } && char.IsAsciiLetter(letters[0]) && char.IsAsciiLetter(letters[1])
                ? letters.ToUpperInvariant() : "EN";
            Write(upper[0] - 'A', 6);
            Write(upper[1] - 'A', 6);
        }

        public string ToBase64Url()
        {
            var bytes = new byte[(bits.Count + 7) / 8];
            for (var i = 0; i < bits.Count; i++)
            {
                if (bits[i])
                {
                    bytes[i / 8] |= (byte)(0x80 >> (i % 8));
                }
            }

            return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }
    }
}
