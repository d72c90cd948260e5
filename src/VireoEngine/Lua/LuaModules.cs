using VireoEngine.Lua.Modules;

namespace VireoEngine.Lua;

/// <summary>The built-in modules for <see cref="LuaEnv.AddBuiltin"/>; content/ScriptModules.md documents them for script authors.</summary>
public static class LuaModules
{
    /// <summary>"pb": protocol-buffer encode and decode by message type name, from loaded descriptor sets.</summary>
    public static readonly LuaModuleOpener Pb = PbModule.Open;

    /// <summary>"rapidjson": JSON encode and decode, with a null marker and object and array markers.</summary>
    public static readonly LuaModuleOpener RapidJson = RapidJsonModule.Open;
}
