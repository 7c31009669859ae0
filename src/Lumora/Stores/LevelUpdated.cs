using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The parameterless change notice of the game level stores.</summary>
public delegate void LevelUpdated();
