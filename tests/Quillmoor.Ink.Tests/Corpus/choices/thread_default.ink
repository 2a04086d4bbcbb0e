-> hub
=== hub ===
Hub.
<- extras
* {false} Hidden main
* -> fallback_main
=== extras ===
* {false} Hidden extra
- -> DONE
=== fallback_main ===
Fell back in main.
-> END
