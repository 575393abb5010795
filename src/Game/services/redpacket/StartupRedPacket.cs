using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// The start-up's red-packet step: the envelope is loaded under the top canvas, then the facade starts the
/// service; the routine ends once the first information reply is in (only this routine waits for it).
/// </summary>
public sealed class StartupRedPacket : IStartupRedPacket
{
    public const string EnvelopeTemplatePath = "Templates/UIs/RedPacket/RedEnvelope1";

    public IEnumerator StartUp()
    {
        if (RedPacket.IsNextVersion())
        {
            yield break;
        }

        if (RedPacketManager.Instance == null)
        {
            var parent = UIModel.Instance?.Canvases.GetValueOrDefault(nameof(SortingLayerType.UITop))?.Transform;
            var envelope = ResourceStore.For(EngineCore.RequireCurrent()).Load<Template>(EnvelopeTemplatePath)?.Instantiate(parent);
            if (envelope == null || envelope.GetComponent<RedPacketManager>() == null)
            {
                LogManager.LogError("red envelope did not load: ", EnvelopeTemplatePath);
                var fallback = new GameObject("RedEnvelope1");
                fallback.AddComponent<RedPacketManager>();
            }
        }

        yield return null;
        RedPacket.Init();
        while (!RedPacketManager.IsInitSuccess)
        {
            yield return null;
        }
    }
}
