namespace com.brenmoor.Common;

/// <summary>
/// The platform's open-URL service: hands an address to the system's browser or mail program. The host decides
/// which addresses it accepts; a refused one is logged there and answers false.
/// </summary>
public interface IOpenUrlService
{
    bool OpenURL(string url);
}
