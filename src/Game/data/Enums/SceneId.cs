namespace com.brenmoor.Common;

/// <summary>Scenes by their row id in the scene table.</summary>
public enum SceneId
{
    SceneLoader = 1,
    Login = 2,
    Hall = 3,
}

/// <summary>Voices by their row id in the voice table.</summary>
public enum VoiceId
{
    Voice_JiChuan = 1,
}
