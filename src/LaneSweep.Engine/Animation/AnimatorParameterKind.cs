/*
 * Tags parameters and transition conditions as flag, trigger or whole number.
 */
namespace LaneSweep.Engine.Animation;

public enum AnimatorParameterKind { Bool, Trigger, Integer }
