using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The two halves of the scene background; the right half is the sprite after the left one.</summary>
public class SceneBackgroundElementView : AutoInjectUI
{
    [AutoUIInject]
    public Image? BackgroundLeft;

    [AutoUIInject]
    public Image? BackgroundRight;

    public void SetBackground(SpriteId spriteId)
    {
        if (Enum.IsDefined(spriteId))
        {
            RSpriteLoader.SetSprite(BackgroundLeft, spriteId);
        }

        if (Enum.IsDefined((SpriteId)((int)spriteId + 1)))
        {
            RSpriteLoader.SetSprite(BackgroundRight, (SpriteId)((int)spriteId + 1));
        }
    }
}
