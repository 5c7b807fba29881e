using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace BindingsGenerator;

/// <summary>A registration table as the build reads it from its declaration: what the run-time builder would make.</summary>
internal sealed class SpecModel
{
    public SpecModel(INamedTypeSymbol host, string module, int kind, string name)
    {
        Host = host;
        Module = module;
        Kind = kind;
        Name = name;
    }

    public INamedTypeSymbol Host { get; }
    public string Module { get; }
    /// <summary>As the runtime's ClassKind: 0 class, 1 static library, 2 enumeration.</summary>
    public int Kind { get; set; }
    public string Name { get; set; }
    public ITypeSymbol? BaseType { get; set; }
    public string? BasePath { get; set; }
    public List<MemberModel> Members { get; } = new List<MemberModel>();

    public const int ClassKind = 0, StaticKind = 1, EnumKind = 2;
}

/// <summary>One entry of a table, as the runtime's MemberSpec.</summary>
internal sealed class MemberModel
{
    public MemberModel(int kind, string lua, string? host = null, string? access = null, double value = 0, ITypeSymbol? callbackType = null)
    {
        Kind = kind;
        Lua = lua;
        Host = host;
        Access = access;
        Value = value;
        CallbackType = callbackType;
    }

    public int Kind { get; }
    public string Lua { get; }
    public string? Host { get; }
    public string? Access { get; }
    public double Value { get; }
    public ITypeSymbol? CallbackType { get; }

    // as the runtime's MemberSpecKind
    public const int Function = 0, Ctor = 1, Eq = 2, ToStr = 3, Constant = 4, Variable = 5, Event = 6, CallbackCtor = 7;
}

/// <summary>The declaration is written in a way the build does not follow: the table is made at run time.</summary>
internal sealed class CannotSeeException : System.Exception
{
    public CannotSeeException(string what) : base(what) { }
}
