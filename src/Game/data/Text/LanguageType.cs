namespace com.brenmoor.Common;

/// <summary>The interface languages; each value is also the position of the language's column in the text tables.</summary>
public enum LanguageType
{
    SimplifiedChinese = 0,
    TraditionalChinese = 1,
    English = 2,

    /// <summary>Spanish.</summary>
    XiBanYa = 3,

    /// <summary>Indonesian.</summary>
    YinNi = 4,

    /// <summary>Malay.</summary>
    MaLai = 5,

    /// <summary>Vietnamese.</summary>
    YueNan = 6,

    /// <summary>Filipino.</summary>
    FeiLvBin = 7,

    /// <summary>Thai.</summary>
    TaiGuo = 8,

    /// <summary>Brazilian Portuguese.</summary>
    BaXi = 9,
}
