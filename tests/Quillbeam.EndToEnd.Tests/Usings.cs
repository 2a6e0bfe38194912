// One screen, one set of free ports: end-to-end tests never run side by side, whatever their collection.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillbeam.EndToEnd.Tests;
