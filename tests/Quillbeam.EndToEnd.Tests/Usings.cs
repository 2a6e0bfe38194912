namespace Quillbeam.EndToEnd.Tests;
