/*
 * Holds fixed numbers, vectors, rotations and the text encoding as shared values, and forwards the
 * package ids to the settings. The constants are compiled into their callers, while the static
 * constructor fills the readonly fields once, before the first access to one of them. The package
 * ids are not stored here: each read goes through GameSettings.Current, so the first may load the
 * settings file and a later replacement of Current shows at the next read.
 */
using System.Numerics;
using System.Text;

namespace com.brenmoor.Common;

/// <summary>Shared constants and defaults of the whole game.</summary>
public static class Global
{
    public const int FrameRate = 60;
    public const int MinAsyncTime = 1;
    public const float WaitForSecondsTime = 0.001f;
    public const float TurnSmoothing = 0.01f;
    public const float RotateSpeed = 30.0f;
    public const int PartDamageUIShowTime = 1200;
    public const bool IsDebugBattle = false;
    public const string InvalidEnumName = "Invalid";
    public const int MaxBuffCount = 15;
    public const float BuffEffectWidth = 1.0f;
    /// <summary>
    /// Multiplying a 0 to 255 colour channel by this gives 0 to 1: 51 becomes about 0.2.
    /// </summary>
    public const float ColorConverter = 1f / 255f;
    public const int MinOverlap = 1;
    public const int DefualtLevel = 1;
    public const float ScrollbarMinValue = 0.0f;
    public const float ScrollbarMaxValue = 1.0f;
    public const int CustomFontDefaultSize = 0;

    /// <summary>The sum of the unit right and forward vectors.</summary>
    public static readonly Vector3 s_DefaultUnfrozenPosition;
    public static readonly Vector3 s_BornPosition;
    public static readonly Vector3 s_ZeroPosition;
    public static readonly Vector3 s_BornRotate;
    public static readonly Vector3 s_DefaultScale;
    public static readonly Vector3 s_UIMirrorHorizontalScale;
    public static readonly Quaternion s_BornRotation;
    public static readonly Quaternion s_ZeroRotation;
    public static readonly Vector4 ColorTransparencyWhite;

    /// <summary>UTF-8 that writes no byte-order mark: the encoding of every text file the game writes.</summary>
    public static readonly Encoding UTF8;
    public static readonly Type[] EmptyTypes;

    static Global()
    {
        s_DefaultUnfrozenPosition = Vector3.UnitX + Vector3.UnitZ;
        s_BornPosition = new Vector3(-10000, -10000, -10000);
        s_ZeroPosition = Vector3.Zero;
        s_BornRotate = Vector3.Zero;
        s_DefaultScale = Vector3.One;
        s_UIMirrorHorizontalScale = new Vector3(-1, 1, 1);
        // Reads s_BornRotate, so that field must be assigned first. The arguments are yaw (Y),
        // pitch (X) and roll (Z) in radians; three zeros give the identity rotation.
        s_BornRotation = Quaternion.CreateFromYawPitchRoll(s_BornRotate.Y, s_BornRotate.X, s_BornRotate.Z);
        // Identity is (0, 0, 0, 1); a default Quaternion is all zeros and represents no rotation.
        s_ZeroRotation = Quaternion.Identity;
        // W is the alpha: full white at zero opacity.
        ColorTransparencyWhite = new Vector4(1, 1, 1, 0);
        UTF8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        EmptyTypes = [];
    }

    /// <summary>The app's default package id (a setting).</summary>
    public static string DefaultPackageName => GameSettings.Current.DefaultPackageName;

    /// <summary>Package ids of the three partner editions (settings).</summary>
    public static string Marliven182PackageName => GameSettings.Current.Marliven182PackageName;

    public static string Tolvaren425PackageName => GameSettings.Current.Tolvaren425PackageName;

    public static string QumakPackageName => GameSettings.Current.QumakPackageName;
}
