using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.MainLogic;

/// <summary>What the host screen starts loading before the first level: the play field's piece templates and the blast sounds.</summary>
public static class BoardPreload
{
    public static readonly string[] Templates =
    [
        "MainLogic/Templates/Ball",
        "MainLogic/Templates/BallEffect",
        "MainLogic/Templates/BlockGlassFragment",
        "MainLogic/Templates/BlockRockFragment",
        "MainLogic/Templates/BlockGlass",
        "MainLogic/Templates/BlockRock",
        "MainLogic/Templates/BoosterBomb",
        "MainLogic/Templates/BoosterChuck",
        "MainLogic/Templates/BoosterRed",
        "MainLogic/Templates/UI/bao",
        "MainLogic/Templates/ComboEffect",
        "MainLogic/Templates/Bomb",
    ];

    /// <summary>The blast sounds, below the sound folder.</summary>
    public static readonly string[] Sounds =
    [
        PathUtils.AudiosResourcePath + "/Effects/explosion_big_bomb_01",
        PathUtils.AudiosResourcePath + "/Effects/explosion_big_bomb_02",
        PathUtils.AudiosResourcePath + "/Effects/explosion_big_bomb_03",
    ];

    /// <summary>Starts every load once; asking again changes nothing.</summary>
    public static void Request()
    {
        foreach (var path in Templates)
        {
            Preload.LoadAsync<Template>(path);
        }

        foreach (var path in Sounds)
        {
            Preload.LoadAsync<AudioClip>(path);
        }
    }
}
