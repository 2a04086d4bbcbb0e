The story simply stops here.
