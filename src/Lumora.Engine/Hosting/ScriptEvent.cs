using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Lumora.Engine.Hosting;

/// <summary>One timed step of an input script.</summary>
public sealed record ScriptEvent(double At, string Kind, Vector2 Point, Vector2? To, double For, string Text, int Line);
