namespace Tessera.Engine.Input;

/// <summary>Tilts the gyroscope of a desktop: the tilt modifier with the arrow keys, or the pointer's offset from the window centre.</summary>
internal sealed class TiltSimulator
{
    public void Update(InputState input, int screenWidth, int screenHeight, float deltaTime)
    {
        var settings = input.Settings;
        var gyro = input.Gyroscope;
        float pitch = gyro.Pitch, roll = gyro.Roll;
        switch (settings.TiltSimulation)
        {
            case TiltSimulation.Keys when input.GetKey(settings.TiltModifier):
                float step = settings.TiltKeySpeed * deltaTime;
                if (input.GetKey(KeyCode.Up)) pitch += step;
                if (input.GetKey(KeyCode.Down)) pitch -= step;
                if (input.GetKey(KeyCode.Right)) roll += step;
                if (input.GetKey(KeyCode.Left)) roll -= step;
                break;
            case TiltSimulation.Pointer when screenWidth > 0 && screenHeight > 0:
                // Pointer above the centre tips the top edge up; right of it tips the right edge down.
                pitch = (screenHeight / 2f - input.PointerPosition.Y) / (screenHeight / 2f) * settings.MaxTilt;
                roll = (input.PointerPosition.X - screenWidth / 2f) / (screenWidth / 2f) * settings.MaxTilt;
                break;
        }
        if (pitch != gyro.Pitch || roll != gyro.Roll)
        {
            gyro.SetTilt(Math.Clamp(pitch, -settings.MaxTilt, settings.MaxTilt), Math.Clamp(roll, -settings.MaxTilt, settings.MaxTilt), deltaTime);
        }
        gyro.EndFrame();
    }
}
