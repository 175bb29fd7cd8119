/*
 * Holds three whole-number lens settings, keeps them in the preferences as JSON and turns them
 * into the bytes that QorvMobileCardboard passes to the viewer's loader. IsValid guards both uses:
 * Load replaces a profile that fails it with Default, and the encoder throws on one. The private
 * helpers append to one shared writer, so the order of the calls is the order of the bytes.
 */
using System.Text;
using Calderun.Engine.Storage;
using Calderun.Storage;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>The lenses of the viewer in use: millimetres between them and to the screen, and the percentage of correction.</summary>
public readonly record struct QorvMobileViewerProfile(int LensSpacing, int ScreenDistance, int Distortion)
{
    /// <summary>
    /// Changing this key leaves profiles stored under the old one unread, so Load gives Default.
    /// </summary>
    public const string Preference = "qorv.mobile.viewer.v1";
    public const int MinimumLensSpacing = 50;
    public const int MaximumLensSpacing = 80;
    public const int MinimumScreenDistance = 30;
    public const int MaximumScreenDistance = 60;
    public const int MaximumDistortion = 200;

    private const float FieldOfViewDegrees = 50;
    private const float TrayToLensMetres = 0.035f;
    private const byte CentreAlignment = 1;
    private const byte TouchButton = 2;

    /// <summary>
    /// The protocol-buffer wire types, which fill the low three bits of a tag.
    /// </summary>
    private enum WireType
    {
        Varint = 0,
        LengthDelimited = 2,
        Fixed32 = 5,
    }

    public static QorvMobileViewerProfile Default => new(LensSpacing: 60, ScreenDistance: 42, Distortion: 100);

    public bool IsValid => this is
    {
        LensSpacing: >= MinimumLensSpacing and <= MaximumLensSpacing,
        ScreenDistance: >= MinimumScreenDistance and <= MaximumScreenDistance,
        Distortion: >= 0 and <= MaximumDistortion,
    };

    /// <summary>A stored profile that is wrong in any way gives the default as a whole.</summary>
    public static QorvMobileViewerProfile Load(Preferences store) =>
        LenientJson.TryRead<Stored>(store.GetString(Preference)) is { } stored
        && new QorvMobileViewerProfile(stored.LensSpacing, stored.ScreenDistance, stored.Distortion) is { IsValid: true } profile
            ? profile
            : Default;

    public void Save(Preferences store)
    {
        var stored = new Stored { LensSpacing = LensSpacing, ScreenDistance = ScreenDistance, Distortion = Distortion };
        store.SetString(Preference, LenientJson.Write(stored));
        store.Save();
    }

    /// <summary>The protocol-buffer record from which the viewer's plug-in learns of the lenses.</summary>
    public byte[] EncodeCardboardDeviceParams()
    {
        // TryApplyProfile catches only IOException, so this exception passes through it.
        if (!IsValid)
        {
            throw new InvalidOperationException("Invalid viewer profile.");
        }

        // 100 percent leaves both coefficients below as written; 50 halves them to 0.2205 and
        // 0.078, and 0 removes the correction.
        var strength = Distortion / 100f;
        using var record = new MemoryStream();
        using var writer = new BinaryWriter(record);
        WriteString(writer, 1, "QORV XR");
        WriteString(writer, 2, "Manual");
        // Millimetres become metres: 42 is written as 0.042.
        WriteFloat(writer, 3, ScreenDistance / 1000f);
        WriteFloat(writer, 4, LensSpacing / 1000f);
        WriteFloats(writer, 5, FieldOfViewDegrees, FieldOfViewDegrees, FieldOfViewDegrees, FieldOfViewDegrees);
        WriteFloat(writer, 6, TrayToLensMetres);
        WriteFloats(writer, 7, strength * 0.441f, strength * 0.156f);
        // Both values are below 128, so each varint takes a single byte.
        writer.Write([Tag(11, WireType.Varint), CentreAlignment, Tag(12, WireType.Varint), TouchButton]);
        return record.ToArray();
    }

    /// <summary>
    /// Field 3 as Fixed32 gives 24 | 5 = 29. Field numbers above 15 would need a tag of two bytes.
    /// </summary>
    private static byte Tag(int field, WireType type) => (byte)((field << 3) | (int)type);

    /// <summary>
    /// The length is a single byte, so the text must stay below 128 UTF-8 bytes.
    /// </summary>
    private static void WriteString(BinaryWriter writer, int field, string text) =>
        writer.Write([Tag(field, WireType.LengthDelimited), (byte)Encoding.UTF8.GetByteCount(text), .. Encoding.UTF8.GetBytes(text)]);

    /// <summary>
    /// BinaryWriter writes floats little-endian, as Fixed32 requires.
    /// </summary>
    private static void WriteFloat(BinaryWriter writer, int field, float value)
    {
        writer.Write(Tag(field, WireType.Fixed32));
        writer.Write(value);
    }

    /// <summary>
    /// Packs the values under one tag: four floats give a length of 16.
    /// </summary>
    private static void WriteFloats(BinaryWriter writer, int field, params float[] values)
    {
        writer.Write([Tag(field, WireType.LengthDelimited), (byte)(values.Length * sizeof(float))]);
        Array.ForEach(values, writer.Write);
    }

    private sealed class Stored
    {
        /// <summary>
        /// A spacing or distance left at 0 is below its minimum, so IsValid rejects it.
        /// </summary>
        public int LensSpacing;
        public int ScreenDistance;

        // 0 is a valid strength, so a profile that lacks one must not read as that.
        public int Distortion = -1;
    }
}
