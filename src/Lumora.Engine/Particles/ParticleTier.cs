/*
 * Three ordered particle tiers: Low is zero, the default, and High compares greatest.
 */
namespace Lumora.Engine.Particles;

public enum ParticleTier { Low, Normal, High }
