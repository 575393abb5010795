using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>The text notices shown around login.</summary>
public class AfficheConfig : JsonData
{
    public bool IsShowBeforeLogin;

    [StoredField]
    private List<NoticeInfo> _loginNoticeinfos = [];

    /// <summary>The notices marked for before login, in file order.</summary>
    public List<NoticeInfo> GetBeforeLoginNoticeInfos => (_loginNoticeinfos ?? []).Where(n => n?.IsBeforeLogin == 1).ToList();

    /// <summary>The notices marked for after login, in file order.</summary>
    public List<NoticeInfo> GetAferLoginNoticeInfos => (_loginNoticeinfos ?? []).Where(n => n?.IsBeforeLogin == 0).ToList();

    /// <summary>One notice.</summary>
    [Serializable]
    public class NoticeInfo
    {
        public int Index;
        public string Name = "";
        public string Content = "";
        public int IsGongHao;

        /// <summary>1: before login; 0: after login.</summary>
        public int IsBeforeLogin;
    }
}

/// <summary>The picture notices shown after login, handed out one after another.</summary>
public class AfficheAfterLoginConfig : JsonData
{
    public bool IsShowAferLogin;

    [StoredField]
    private List<NoticePictrues> _loginNoticePictures = [];

    private int _cursor;

    public List<NoticePictrues> GetNoticePictrues => _loginNoticePictures ??= [];

    /// <summary>The picture at the cursor, moving it on; at the end of the list none, and the next call starts again.</summary>
    public NoticePictrues? GetNoticePictrue()
    {
        var pictures = GetNoticePictrues;
        if (_cursor >= pictures.Count)
        {
            _cursor = 0;
            return null;
        }

        return pictures[_cursor++];
    }

    /// <summary>One picture notice.</summary>
    [Serializable]
    public class NoticePictrues
    {
        public int Index;
        public string SpriteName = "";
    }
}
