using System.Globalization;

namespace com.brenmoor.Common;

/// <summary>
/// Owner of the three saved records: device settings, account and role. Each is one JSON text under one key
/// of the key-value store, loaded on first use and written and flushed at once on save. A missing, empty,
/// unreadable or foreign text gives a new record with the defaults; an unreadable or foreign text is first kept
/// under its key + <see cref="UnreadableSuffix"/> with an error line, so the save that follows never wipes the
/// only copy of a player's progress.
/// </summary>
public class GameRecord
{
    public const string _systemSettingKey = "SystemSetting";

    /// <summary>Suffix of the key under which an unreadable record text is kept aside.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private SystemSetting? _system;
    private AccountSetting? _account;
    private RoleSetting? _role;
    private long _roleId;

    public GameRecord()
    {
        _roleId = -1;
        Load();
    }

    public SystemSetting System
    {
        get
        {
            if (_system == null)
            {
                LoadSystem();
            }

            return _system!;
        }
    }

    public AccountSetting Account
    {
        get
        {
            if (_account == null)
            {
                LoadAccount(System.LastAccount);
            }

            return _account!;
        }
    }

    public RoleSetting Role
    {
        get
        {
            if (_role == null)
            {
                LoadRole();
            }

            return _role!;
        }
    }

    /// <summary>The role id (-1: invalid); setting it reloads the role record, dropping unsaved changes.</summary>
    public long RoleId
    {
        get => _roleId;
        set
        {
            _roleId = value;
            LoadRole();
        }
    }

    private string RoleKey => _roleId.ToString(CultureInfo.InvariantCulture);

    public void Load() => LoadSystem();

    public void LoadSystem() => _system = Read<SystemSetting>(_systemSettingKey);

    public void LoadAccount(string account) => _account = Read<AccountSetting>(account ?? "");

    public void LoadRole()
    {
        _role ??= new RoleSetting();
        if (_roleId == -1)
        {
            LogManager.LogError("LoadRole _roleId is invalid!");
            return;
        }

        _role = Read<RoleSetting>(RoleKey);
    }

    public void Save()
    {
        SaveSystem();
        SaveAccount();
        SaveRole();
    }

    /// <summary>Writes the three record texts into the store without flushing it; the caller flushes once.</summary>
    public void WriteTexts()
    {
        SaveSystem(false);
        SaveAccount(false);
        SaveRole(false);
    }

    public void SaveSystem() => SaveSystem(true);

    public void SaveAccount() => SaveAccount(true);

    public void SaveRole() => SaveRole(true);

    private void SaveSystem(bool flush)
    {
        if (_system != null)
        {
            Save(_systemSettingKey, JsonUtil.ToJson(_system), flush);
        }
    }

    private void SaveAccount(bool flush)
    {
        if (_account == null || _system == null || string.IsNullOrEmpty(_system.LastAccount))
        {
            return;
        }

        Save(_system.LastAccount, JsonUtil.ToJson(_account), flush);
    }

    private void SaveRole(bool flush)
    {
        if (_roleId == -1)
        {
            LogManager.Log("SaveRole _roleId is invalid!（可能调用时机太早）");
            return;
        }

        if (_role != null)
        {
            Save(RoleKey, JsonUtil.ToJson(_role), flush);
        }
    }

    public static string Load(string key) => PlayerPrefsSystem.Instance!.GetString(key, "");

    public static void Save(string key, string text) => Save(key, text, true);

    private static void Save(string key, string text, bool flush) => PlayerPrefsSystem.Instance!.SetString(key, text, flush);

    public void SaveAccoundInfo(string account, string password) =>
        SaveAccoundInfo(account, password, _account?.LastChannel ?? "", _account?.SDKData);

    public void SaveAccoundInfo(string account, string password, string channelID, object? sDKData)
    {
        if (string.IsNullOrEmpty(account))
        {
            return;
        }

        var system = System;
        if (system.LastAccount != account)
        {
            system.LastAccount = account;
            if (_role != null)
            {
                LoadRole();
            }

            SystemSetting.ClearRedPoints?.Invoke();
        }

        if (_account == null)
        {
            LoadAccount(account);
        }

        _account!.LastPassword = password ?? "";
        _account.LastChannel = channelID ?? "";
        _account.SDKData = sDKData;
        Save();
    }

    public void SetSystemSettingPlayerInfo(int lastServerId, string playerName = "", string playerLevel = "")
    {
        var list = System.AccountServerInfoList ??= new AccountServerDataSerializableDictionary();
        if (!list.TryGetValue(lastServerId, out var data) || data == null)
        {
            data = new SystemSetting.AccountServerData();
            list.Add(lastServerId, data);
        }

        data.RoleName = playerName ?? "";
        data.RoleLevel = playerLevel ?? "";
        SaveSystem();
    }

    /// <summary>Empties the whole key-value store (every key, not only the role's); no flush.</summary>
    public void ClearRole() => PlayerPrefsSystem.Instance!.Clear();

    private static T Read<T>(string key)
        where T : JsonData, new()
    {
        var text = Load(key);
        if (string.IsNullOrEmpty(text))
        {
            return new T();
        }

        var record = JsonUtil.ImportFromJsonContent(text, typeof(T));
        if (record != null && record.GetType() == typeof(T))
        {
            return (T)record;
        }

        // The text itself is not logged: saved records hold personal data.
        var aside = key + UnreadableSuffix;
        PlayerPrefsSystem.Instance!.SetString(aside, text, isSaveImmediately: false);
        LogManager.LogError("the saved ", typeof(T).Name, " under key \"", key, "\" is unreadable; kept under \"", aside, "\", a new one starts with the defaults");
        return new T();
    }
}
