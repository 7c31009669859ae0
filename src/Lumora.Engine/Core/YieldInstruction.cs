using System.Collections;

namespace Lumora.Engine;

/// <summary>Something a routine can wait on. Wait objects hold no per-use state, so one can be made
/// once and yielded again and again.</summary>
public abstract class YieldInstruction { }
