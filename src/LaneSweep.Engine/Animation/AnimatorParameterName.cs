namespace LaneSweep.Engine.Animation;

/// <summary>
/// A parameter named once and found by index afterwards: game code that sets the same flag every
/// frame keeps one of these and skips the name look-up. It looks the name up again when it meets
/// another controller or the controller's parameters change; a name the controller lacks goes
/// through the by-name setters, which report it.
/// </summary>
public struct AnimatorParameterName
{
    private AnimatorController? controller;
    private int version;
    private int index;

    public AnimatorParameterName(string name)
    {
        Name = name;
        index = -1;
    }

    public string Name { get; }

    public void SetBool(Animator animator, bool value)
    {
        var i = IndexIn(animator);
        if (i >= 0)
            animator.SetBool(i, value);
        else
            animator.SetBool(Name, value);
    }

    public void SetInteger(Animator animator, int value)
    {
        var i = IndexIn(animator);
        if (i >= 0)
            animator.SetInteger(i, value);
        else
            animator.SetInteger(Name, value);
    }

    public void SetTrigger(Animator animator)
    {
        var i = IndexIn(animator);
        if (i >= 0)
            animator.SetTrigger(i);
        else
            animator.SetTrigger(Name);
    }

    private int IndexIn(Animator animator)
    {
        var c = animator.Controller;
        if (c is null)
            return -1;
        if (!ReferenceEquals(c, controller) || version != c.ParameterVersion)
        {
            controller = c;
            version = c.ParameterVersion;
            index = c.IndexOfParameter(Name);
        }
        return index;
    }
}
