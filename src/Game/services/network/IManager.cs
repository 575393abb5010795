namespace com.brenmoor.SDK.Http;

/// <summary>A manager of the message package: set up once before use.</summary>
public interface IManager
{
    void Init();
}
