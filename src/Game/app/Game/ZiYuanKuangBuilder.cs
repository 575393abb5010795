namespace com.brenmoor.Common;

/// <summary>An inherited engine singleton kept across scene loads; only the debug console's menu calls it, and it does nothing.</summary>
public sealed class ZiYuanKuangBuilder : EngineSingletonPersistent<ZiYuanKuangBuilder>
{
    public void Init()
    {
    }
}
