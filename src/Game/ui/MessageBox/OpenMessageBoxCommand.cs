using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>Turns a message-box request into an open request for the UI its row names, the request as show parameter 0.</summary>
public sealed class OpenMessageBoxCommand : CommandBase
{
    [Inject]
    public CommandParam? Param { get; set; }

    public override void Execute() => ShowMessageBox();

    public void ShowMessageBox()
    {
        if (Param == null)
        {
            return;
        }

        UISignalManager.Instance!.OpenUISignal.Dispatch(new OpenUICommand.CommandParam
        {
            UIName = Param.MessageBoxUIName,
            ShowParams = new object?[] { Param },
        });
    }

    /// <summary>One message box: its texts, its two actions and the UI that shows it, filled from a message-box row.</summary>
    public sealed class CommandParam
    {
        public string TitleString = "";
        public string ContentString1 = "";
        public int CurrencyTypeCount;
        public string ContentString2 = "";
        public string WarningContentString = "";
        public Action? ConfirmAction;
        public Action? CancelAction;
        public string ConfirmString = "";
        public string CancelString = "";
        public UIDefine.Name MessageBoxUIName;

        public CommandParam()
        {
        }

        /// <summary>
        /// Fills the request from the row of <paramref name="messageBoxDictType"/>; a given (non-empty) argument wins
        /// over the row's text. Confirm closes the box only when both the row and <paramref name="isClose"/> allow it;
        /// without a confirm action it only closes the box. A type without a row is an error line naming it.
        /// </summary>
        public CommandParam(MessageBoxDictType messageBoxDictType, Action? confirmAction = null, Action? cancelAction = null, string? title = null,
            string? content = null, string? warningContent = null, string? confirmString = null, string? cancelString = null, int currencyCount = 0,
            bool isClose = true)
        {
            var row = DataManager.Current?.IsTableContainsRow<TableTemplateMessageBox>((int)messageBoxDictType) == true
                ? DataManager.Current.GetTableData<TableTemplateMessageBox>((int)messageBoxDictType)
                : null;
            if (row == null)
            {
                LogManager.LogError("无效的MessageBoxDictType:", messageBoxDictType);
                return;
            }

            TitleString = Given(title) ?? row.Title;
            ContentString1 = Given(content) ?? row.Content1;
            CurrencyTypeCount = currencyCount;
            ContentString2 = Given(content) ?? row.Content2;
            WarningContentString = Given(warningContent) ?? row.WarningContent;
            var closeOnConfirm = row.IsClose && isClose;
            if (confirmAction != null)
            {
                ConfirmAction = () =>
                {
                    confirmAction();
                    if (closeOnConfirm)
                    {
                        CloseBox();
                    }
                };
            }
            else
            {
                ConfirmAction = CloseBox;
            }

            CancelAction = cancelAction ?? CloseBox;
            ConfirmString = Given(confirmString) ?? row.ConfirmText;
            CancelString = Given(cancelString) ?? row.CancelText;
            MessageBoxUIName = row.UIName;
        }

        private void CloseBox() => UISignalManager.Instance!.CloseUISignal.Dispatch(MessageBoxUIName);

        private static string? Given(string? text) => string.IsNullOrEmpty(text) ? null : text;
    }
}

/// <summary>The sounds the message boxes play: through the engine-side host's sound service when it runs (or a player set here).</summary>
public static class UISound
{
    public static Action<AudioId>? Player { get; set; }

    public static void Play(AudioId id)
    {
        if (Player != null)
        {
            Player(id);
            return;
        }

        Tarnwick.Engine.GameObject.FindObjectOfType<EngineSDKManager>(false)?.AudioManager?.PlayAudio(id);
    }
}
