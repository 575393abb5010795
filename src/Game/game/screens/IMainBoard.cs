using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// What the main screen asks of the play field in its board rectangle: restart on the stored stage with the
/// screen's background, shadow and level-pass banner, start play, apply the stored theme, and the two tool buttons. The play field's
/// component on the screen's "Board" node answers it.
/// </summary>
public interface IMainBoard
{
    void Reset(Image? bg, Image? shadow, Image? passLevelPanel);

    void Play();

    void SetTheme();

    /// <summary>The bomb-tool button.</summary>
    void OnUseBombToolClicked();

    /// <summary>The colour-tool button.</summary>
    void OnUseRandomToolClicked();
}
