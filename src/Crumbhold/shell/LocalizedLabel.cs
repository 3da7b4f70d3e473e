using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Shows the text of a key in the current language on its object's text, again whenever the language changes.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public string Key = "";
    private Action<string>? m_OnChanged;

    protected override void OnEnable()
    {
        m_OnChanged ??= _ => Refresh();
        Localization.LanguageChanged += m_OnChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_OnChanged != null) Localization.LanguageChanged -= m_OnChanged;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_OnChanged = null;
    }

    public void Refresh()
    {
        var text = GameObject.GetComponent<Text>();
        if (text != null && Key.Length > 0) text.Value = Localization.Get(Key);
    }
}
