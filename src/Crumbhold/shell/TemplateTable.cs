using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A template built in code: the address it is loaded by and its builder, run on the first load.</summary>
public readonly record struct CodeTemplate(string Address, Func<GameObject> Build)
{
    /// <summary>A page's template, at its menu type's name.</summary>
    public CodeTemplate(UIMenuBase.MenuType type, Func<GameObject> build) : this(type.ToString(), build) { }
}

/// <summary>
/// The one way templates built in code are registered: each part of the game lists its own as a table
/// (<see cref="MetaTemplates.All"/>, <see cref="RunScene.Templates"/>, ...), registered here.
/// </summary>
public static class TemplateTable
{
    /// <summary>Registers every template of the table not registered before (by a scene or a test, whose stand-in stays).</summary>
    public static void Register(CodeTemplate[] table)
    {
        foreach (var t in table)
            if (!Assets.HasTemplate(t.Address)) Assets.RegisterTemplate(t.Address, t.Build);
    }

    /// <summary>Registers every template of the table, replacing what was registered there.</summary>
    public static void Replace(CodeTemplate[] table)
    {
        foreach (var t in table) Assets.RegisterTemplate(t.Address, t.Build);
    }
}
