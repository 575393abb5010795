namespace com.brenmoor.Common;

/// <summary>
/// What the real-name dialog does with its two fields: refuse an empty name or a number that is not a valid
/// identity-card number (nothing is sent then), send a valid pair once, and on verification close for an adult
/// (whose limits are cleared) or open the play-time-limit dialog over it for a minor.
/// </summary>
public sealed class RealNameDialog
{
    public const string EmptyName = "请输入姓名！";
    public const string BadNumber = "请输入有效的身份证号！";

    private readonly AntiAddictionManager _limits;
    private readonly IAntiAddictionScreens _screens;
    private readonly Action _quit;

    public RealNameDialog(AntiAddictionManager limits, IAntiAddictionScreens screens, Action quit)
    {
        _limits = limits;
        _screens = screens;
        _quit = quit;
    }

    /// <summary>The confirm button with the fields' texts.</summary>
    public void Confirm(string? name, string? number)
    {
        name = name?.Trim() ?? "";
        number = number?.Trim() ?? "";
        if (name.Length == 0)
        {
            _screens.Prompt(EmptyName);
            return;
        }

        if (!IdCardNumber.IsValid(number))
        {
            _screens.Prompt(BadNumber);
            return;
        }

        _limits.RealNameAuthentication(name, number.ToUpperInvariant(), OnVerified);
    }

    private void OnVerified(bool verified)
    {
        if (!verified)
        {
            return;
        }

        if (_limits.Age > 17)
        {
            _screens.Close(UIDefine.Name.RealNameAuthentication);
            _limits.Start(true);
        }
        else
        {
            _screens.Open(UIDefine.Name.AntiAddiction);
        }
    }

    /// <summary>The cancel button: the game ends; a barred player who cancelled before sees the limit dialog.</summary>
    public void Cancel()
    {
        _quit();
        _screens.Close(UIDefine.Name.RealNameAuthentication);
        if (_limits.IsAntiAddictionState && !_limits.IsFirstPopupRealnameAuthentication)
        {
            _screens.Open(UIDefine.Name.AntiAddiction);
        }

        _limits.IsFirstPopupRealnameAuthentication = false;
    }
}
