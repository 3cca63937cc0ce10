using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The local player's hands: the on-screen stick (a finger or the gamepad's left stick), and the keyboard
/// (W A S D or the arrows run, letting go of them or Space strikes), made into one command a frame.
/// </summary>
public sealed class DeviceCommands : ICommandSource
{
    /// <summary>The stick on the arena's screen; none without the HUD (the keyboard still plays).</summary>
    public TouchToMoveView? stick;

    private uint _strikes;

    /// <summary>A strike asked for outside the frame's poll (the finger lifted off the stick).</summary>
    public void Strike() => _strikes++;

    public void Fill(PlayerSlot slot, int frame, ref PlayerCommand command)
    {
        if (stick.Alive()) stick.PollGamepad();
        command.steering = false;
        if (stick.Alive() && stick.isTouch) command.Steer(stick.directMove);
        if (Input.GetKey(Key.A) || Input.GetKey(Key.LeftArrow)) command.Steer(new Vector3(-1, 0, 0));
        else if (Input.GetKey(Key.D) || Input.GetKey(Key.RightArrow)) command.Steer(new Vector3(1, 0, 0));
        else if (Input.GetKey(Key.W) || Input.GetKey(Key.UpArrow)) command.Steer(new Vector3(0, 0, 1));
        else if (Input.GetKey(Key.S) || Input.GetKey(Key.DownArrow)) command.Steer(new Vector3(0, 0, -1));
        else if (Input.GetKey(Key.Space) || Input.GetKeyUp(Key.A) || Input.GetKeyUp(Key.D)
                 || Input.GetKeyUp(Key.W) || Input.GetKeyUp(Key.S) || Input.GetKeyUp(Key.LeftArrow)
                 || Input.GetKeyUp(Key.RightArrow) || Input.GetKeyUp(Key.UpArrow) || Input.GetKeyUp(Key.DownArrow)) _strikes++;
        command.strikes = _strikes;
    }
}
