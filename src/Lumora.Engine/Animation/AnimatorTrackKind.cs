/*
 * Names the property a track animates; each AnimatorTrack holds one kind.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

public enum AnimatorTrackKind { AnchoredPosition, Scale, Alpha, Active }
