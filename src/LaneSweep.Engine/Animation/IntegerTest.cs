/*
 * Names the comparison an integer condition makes; bool and trigger conditions carry Equals.
 */
namespace LaneSweep.Engine.Animation;

public enum IntegerTest { Equals, NotEquals, Greater, Less }
