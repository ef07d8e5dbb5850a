using System.Collections;

namespace Vqz.Game;

// The walkthrough's lessons in the city.
public sealed partial class Tutorial
{
    private (string name, IEnumerator lesson)? CityLessonFor(Step step) => step switch
    {
        _ => null,
    };
}
