/*
 * Gives Invaders level entries their own class name in the stream.
 */
using Lumora.Engine;

namespace Lumora.Stores;

[DataRecord] public sealed class FireworkInvadersLevel : LevelRecord { }
