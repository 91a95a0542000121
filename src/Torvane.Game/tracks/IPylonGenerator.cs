namespace Torvane.Tracks;

/// <summary>What a piece needs from the pylon generator on its "Additions/Pilons" child.</summary>
public interface IPylonGenerator
{
    /// <summary>Replaces the pylons of the piece, at once or after the next physics step has placed moved pieces.</summary>
    void Generate(bool waitForPhysicsFrameEnd);

    /// <summary>Removes every pylon generated for the piece.</summary>
    void DestroyGeneratedPieces();
}
