Main flow.
* [A] Took A.
-> END
=== side ===
Side flow line.
* [S] Side choice.
-> END
