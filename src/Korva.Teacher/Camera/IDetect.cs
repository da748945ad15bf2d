namespace Korva.Teacher.Camera;

/// <summary>A camera frame source: opened by <see cref="Initialize"/>, released by <see cref="Dispose"/>.</summary>
public interface IDetect
{
    void Dispose();

    void Initialize();
}
