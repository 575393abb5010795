namespace com.brenmoor.Player;

/// <summary>A player command that handles one server message; not used.</summary>
public abstract class PlayerBaseMessageHandleCommand : PlayerBaseCommand
{
    public object? MessageContent { get; set; }
}
