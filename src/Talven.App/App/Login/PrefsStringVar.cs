using Talven.Engine;

namespace Talven.App.Login;

/// <summary>One text in the preference store, read once and cached.</summary>
public class PrefsStringVar
{
    private readonly string _key;
    private string _value = "";
    private bool _init;

    public PrefsStringVar(string key) => _key = key;

    public string Get()
    {
        if (!_init)
        {
            _value = Prefs.GetString(_key);
            _init = true;
        }
        return _value;
    }

    public void Set(string? value)
    {
        value ??= "";
        if (value == Get()) return;
        _value = value;
        if (value.Length == 0) Prefs.DeleteKey(_key);
        else Prefs.SetString(_key, value);
    }
}
