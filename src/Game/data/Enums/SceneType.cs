namespace com.brenmoor.Common;

/// <summary>Kinds of scene, the scene table's SceneType column.</summary>
public enum SceneType
{
    Game = 0,
    Login = 1,
    SceneLoader = 2,
    Combat = 3,
}
