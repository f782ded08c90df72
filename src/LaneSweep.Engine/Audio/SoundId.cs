namespace LaneSweep.Engine.Audio;

/// <summary>The short sounds the game can ask for; the host gives each one its voice.</summary>
public enum SoundId
{
    /// <summary>A piece of litter sucked into the bag.</summary>
    PickUp,
    /// <summary>A piece of grass cut by the mower.</summary>
    GrassCut,
    /// <summary>The tool is full and wants emptying.</summary>
    BagFull,
    /// <summary>A batch of the load went into the recycler.</summary>
    Deposit,
    /// <summary>A door has counted enough and opens.</summary>
    DoorOpen,
    /// <summary>A racer is knocked down.</summary>
    KnockDown,
    /// <summary>A racer crossed the finish.</summary>
    Finish,
    Win,
    Lose,
    /// <summary>A button of the user interface was pressed.</summary>
    ButtonPress,
}

/// <summary>The music loop that should be playing.</summary>
public enum MusicLoop
{
    None,
    Menu,
    Play,
}
