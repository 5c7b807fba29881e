/*
 * Gives delegates instance methods to bind to that ignore their arguments and hold no state, so
 * one object can serve any number of callbacks with the same signature.
 */
namespace Scripting;

/// <summary>Targets of the shared do-nothing callbacks: they return nothing, false or 0.</summary>
internal sealed class Noop0 { public void Call() { } }
internal sealed class Noop<T1> { public void Call(T1 a1) { } }
internal sealed class Noop<T1, T2> { public void Call(T1 a1, T2 a2) { } }
internal sealed class Noop<T1, T2, T3> { public void Call(T1 a1, T2 a2, T3 a3) { } }
internal sealed class Noop<T1, T2, T3, T4> { public void Call(T1 a1, T2 a2, T3 a3, T4 a4) { } }
/// <summary>
/// The result is default(TR): false for bool, 0 for int, but null for a reference type, because the
/// ! only silences the compiler.
/// </summary>
internal sealed class NoopF<TR> { public TR Call() => default!; }
internal sealed class NoopF<T1, TR> { public TR Call(T1 a1) => default!; }
internal sealed class NoopF<T1, T2, TR> { public TR Call(T1 a1, T2 a2) => default!; }
internal sealed class NoopF<T1, T2, T3, TR> { public TR Call(T1 a1, T2 a2, T3 a3) => default!; }
